/*
 * Counts down on unscaled time, so a zero time scale doesn't hold it up, then calls the callback
 * given to Begin. That callback doubles as the running flag: Update idles while it is null, and
 * Stop drops it uncalled.
 */
using System.Globalization;
using Fennrack.Engine.Core;
using Fennrack.Engine.Timing;
using Fennrack.Engine.UI;

namespace Fennrack.Game.Menus;

/// <summary>
/// "3, 2, 1" in real time before a paused run goes on, so the player has the car in hand again when it moves.
/// </summary>
public sealed class ResumeCountdown : Behaviour
{
    public Label? label;
    public int from = 3;
    public float stepSeconds = 1f;

    [NonSerialized] private float _left;
    [NonSerialized] private Action? _done;
    [NonSerialized] private int _shown = -1;
    [NonSerialized] private static readonly string[] Numbers = Enumerable.Range(0, 10).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    public bool Counting => _done is not null;

    /// <summary>The number on show, 0 when not counting.</summary>
    public int Shown => Counting ? _shown : 0;

    public void Begin(Action done)
    {
        _done = done;
        _left = from * stepSeconds;
        // Matches no digit, so Show sets and activates the label even if the last count stopped on
        // the same number.
        _shown = -1;
        Show();
    }

    public void Stop()
    {
        _done = null;
        label?.GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (_done is null) return;
        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0f)
        {
            // Copied because Stop clears the field; invoked last so a Begin inside it survives.
            var done = _done;
            Stop();
            done();
            return;
        }
        Show();
    }

    private void Show()
    {
        // Rounds up: 2.4 s left at 1 s steps shows 3. Above nine steps it stays at 9.
        int n = Math.Clamp((int)MathF.Ceiling(_left / stepSeconds), 1, Numbers.Length - 1);
        if (n == _shown) return;
        _shown = n;
        if (label is null) return;
        label.Text = Numbers[n];
        label.GameObject.SetActive(true);
    }
}
