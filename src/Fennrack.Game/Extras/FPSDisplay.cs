using System.Globalization;
using Fennrack.Engine.Core;
using Fennrack.Engine.Diagnostics;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.Timing;
using Fennrack.Engine.UI;

namespace Fennrack.Game.Extras;

/// <summary>Shows the average frame rate over each interval, coloured by how healthy it is.</summary>
public sealed class FPSDisplay : Behaviour
{
    public float updateInterval = 0.5f;
    public float _accumulatedFps;
    public int _frames;
    public float _timeLeft;
    public Label? _fpsText;

    public const string MissingLabel = "UtilityFramesPerSecond needs a Text component!";

    protected override void Start()
    {
        _fpsText = GetComponent<Label>();
        if (_fpsText is null)
        {
            Log.Info(MissingLabel);
            Enabled = false;
            return;
        }
        _timeLeft = updateInterval;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        // A frozen game has no frame time: nothing to average, and nothing to divide by.
        if (dt <= 0f) return;
        _timeLeft -= dt;
        _accumulatedFps += Time.TimeScale / dt;
        _frames++;
        if (_timeLeft > 0f) return;

        // Coloured by the figure shown, so a label reading 30.00 is never yellow.
        float average = MathF.Round(_accumulatedFps / _frames, 2);
        if (_fpsText is not null)
        {
            _fpsText.Text = Format(average);
            _fpsText.Color = ColorFor(average);
        }
        _timeLeft = updateInterval;
        _accumulatedFps = 0f;
        _frames = 0;
    }

    public static string Format(float average) => string.Format(CultureInfo.InvariantCulture, "{0:F2} FPS", average);

    public static Color ColorFor(float average) => average < 10f ? Color.Red : average < 30f ? Color.Yellow : Color.Green;
}
