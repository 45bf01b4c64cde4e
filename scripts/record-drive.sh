#!/usr/bin/env bash
# Records a scripted test-track drive through a private PulseAudio server on a null sink (the game in a window under a
# virtual screen) and draws the recording's frequencies over time with sox:
#   scripts/record-drive.sh [picture.png]     (default docs/sound/test-track-drive.png)
# Needs pulseaudio, pulseaudio-utils, sox and xvfb (apt-get install -y pulseaudio pulseaudio-utils sox xvfb).
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-docs/sound/test-track-drive.png}
work=$(mktemp -d /tmp/fennrack-record.XXXXXX)
export XDG_RUNTIME_DIR=$work/run
mkdir -m 700 "$XDG_RUNTIME_DIR"
pulseaudio -D -n --exit-idle-time=-1 --load="module-null-sink sink_name=fake" --load=module-native-protocol-unix
trap 'kill "$(cat "$XDG_RUNTIME_DIR/pulse/pid" 2>/dev/null)" 2>/dev/null; rm -rf "$work"' EXIT
until pactl info >/dev/null 2>&1; do sleep 0.1; done

# Full throttle through three upshifts, the horn, then off the throttle to coast.
cat > "$work/drive.txt" <<'SCRIPT'
0.5 Vertical=1
6 H=1
6.1 H=0
9.5 Vertical=0
SCRIPT
dotnet build src/Fennrack.Desktop -c Release -v quiet -nologo >/dev/null
parec -d fake.monitor --file-format=wav "$work/drive.wav" &
rec=$!
xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --no-build --project src/Fennrack.Desktop -- \
  --scene TestTrack --seconds 12 --seed 3 --window 640x360 --prefs-dir "$work/prefs" --input "$work/drive.txt"
sleep 0.3
kill "$rec"
wait "$rec" 2>/dev/null || true

mkdir -p "$(dirname "$out")"
sox "$work/drive.wav" -n remix 1,2 silence 1 0.02 -80d rate 3k spectrogram -x 1200 -y 480 -z 75 \
  -t "Fennrack test track, recorded from the sink from its first sound: full throttle through three upshifts, the horn, then coasting" \
  -c "scripts/record-drive.sh" -o "$out"
sox "$work/drive.wav" -n stats 2>&1 | grep -E "Pk lev|RMS lev" || true
echo "$out"
