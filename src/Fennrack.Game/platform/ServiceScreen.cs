/*
 * Flattens the local store's scores and achievement dates into text rows, with the catalogue
 * deciding which entries appear and in what order. Rows reflect the store and kind as they were at
 * the last Show call, so set kind first and call Show again after a change.
 */
using System.Globalization;
using Fennrack.Engine;

namespace Fennrack.Game;

/// <summary>The local game-services screens: the two leaderboards, or the achievement list. Closed by its button or the back key.</summary>
public sealed class ServiceScreen : Behaviour
{
    public enum Kind { Leaderboards, Achievements }

    public Kind kind;

    /// <summary>One line of a screen: a heading row or an entry.</summary>
    public readonly record struct Row(string Left, string Middle, string Right, bool Heading, bool Unlocked);

    [NonSerialized] private readonly List<Row> _rows = new();
    public IReadOnlyList<Row> Rows => _rows;

    public void Show(LocalGameServices services)
    {
        // Without this, a second Show would append to the old rows.
        _rows.Clear();
        var store = services.Store;
        if (kind == Kind.Leaderboards)
        {
            foreach (var board in LocalServiceCatalog.Leaderboards)
            {
                _rows.Add(new Row(board.Title, "", "", true, false));
                var scores = store.Scores(board.Id);
                if (scores.Count == 0) _rows.Add(new Row("", "No runs yet", "", false, false));
                // Rank is just list position (index 0 shows "1"), so the store's order decides it
                // and equal scores get different ranks.
                for (int i = 0; i < scores.Count; i++)
                    _rows.Add(new Row((i + 1).ToString(CultureInfo.InvariantCulture), scores[i].Score.ToString(CultureInfo.InvariantCulture),
                        scores[i].Date.ToString("d MMM yyyy", CultureInfo.InvariantCulture), false, true));
            }
        }
        else
        {
            foreach (var a in LocalServiceCatalog.Achievements)
            {
                var on = store.UnlockedOn(a.Id);
                // A null date gives "Locked" and Unlocked false.
                _rows.Add(new Row(a.Title, a.Description,
                    on is DateTime d ? d.ToString("d MMM yyyy", CultureInfo.InvariantCulture) : "Locked", false, on is not null));
            }
        }
    }

    /// <summary>
    /// Destroys the whole game object, including its other components.
    /// </summary>
    public void Close() => Destroy(GameObject);
}
