/*
 * Works out from the stored date of the last claim whether a card is due, lays out the row and
 * pays the claim. Awake schedules DailyBonusStart, which compares that date with today and, when a
 * card is due, calls ArrangeDailyBonus. ClaimBonus then relies on the _today and _day those two
 * left behind. The streak is kept in the DailyClaim key and the date in BonusYear, BonusMonth and
 * BonusDay, so a claim has to write both for the next start to count correctly.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Fennrack.Engine.Audio;
using Fennrack.Engine.Core;
using Fennrack.Engine.Diagnostics;
using Fennrack.Engine.Storage;
using Fennrack.Engine.Timing;
using Fennrack.Engine.UI;
using Fennrack.Game.Run;

namespace Fennrack.Game.Menus;

/// <summary>
/// The daily bonus: a row of ten day cards; coming back on the next calendar day offers the next card, missing a day
/// starts the row again, and the day of a claim offers nothing more.
/// </summary>
public sealed class DailyBonusManager : Behaviour
{
    public const int RowLength = 10;
    public const float CardPitch = 230f;

    public DateTime _previous;
    public DateTime _today;
    public GameObject? dailyBonusMenu;
    public GameObject? popupView;
    /// <summary>The panel's close button: it takes the focus once today's bonus is claimed, so the same key closes it.</summary>
    public Button? closeButton;
    public float showTimer = 2.0f;
    public float vanishTimer = 3.0f;
    public List<DailyBonus> dailyBonuses = new();
    public RectTransform? content;
    public ScrollRect? scroller;
    public AudioClip? claimClip;
    public int dummyValue = 1;
    public int _day;

    protected override void Awake()
    {
        // DailyBonusStart gives up when this key is zero or less, so it is set before the delayed
        // call can run.
        Prefs.SetInt("FirstPlay", 1);
        Invoke(nameof(DailyBonusStart), showTimer);
    }

    private void DailyBonusStart()
    {
        var now = LocalClock.Now;
        // Dropping the time of day makes the subtraction count calendar days: a claim at 23:50
        // followed by a start at 00:10 is one day apart, not zero.
        _today = new DateTime(now.Year, now.Month, now.Day);
        if (Prefs.GetInt("FirstPlay") <= 0) return;

        if (!TryStoredDate(out _previous))
        {
            // A stored date that is no calendar date cannot be a streak: start the row again.
            Log.Warning($"Daily bonus: the last claim date {Prefs.GetInt("BonusYear", 2017)}-{Prefs.GetInt("BonusMonth", 1)}-{Prefs.GetInt("BonusDay", 1)} is not a date; the row starts again");
            _previous = DateTime.MinValue;
        }
        int days = (int)CompareDates(_previous, _today).TotalDays;
        // Zero means today's card is already claimed, and a negative count means the clock stands
        // before the last claim; neither opens the panel. With no date stored, the default of 1
        // January 2017 leaves a gap of many days, which leads to the reset below and offers card
        // 1.
        if (days <= 0) return;

        int claimed = Prefs.GetInt("DailyClaim");
        if (days == 1)
        {
            // A finished row or a negative count goes back to zero, so claimed + 1 below stays
            // within 1 to 10.
            if (claimed >= RowLength || claimed < 0)
            {
                ResetDailyBonus();
                claimed = Prefs.GetInt("DailyClaim");
            }
            else if (claimed >= 2 && scroller?.Content is RectTransform row)
            {
                var p = row.AnchoredPosition;
                var c = content?.AnchoredPosition ?? Vector2.Zero;
                // Moves the row left by claimed - 2 cards, which keeps the latest claimed cards in
                // view beside the new one. With 5 claimed the shift is 230 * 5 - 460 = 690; with 2
                // it is zero.
                row.AnchoredPosition = new Vector2(p.X - (CardPitch * claimed - 2 * CardPitch), p.Y - c.Y);
                KeepScrollerAt(row.AnchoredPosition.X);
            }
            if (scroller is not null) scroller.Enabled = true;
            ArrangeDailyBonus(claimed + 1);
            Log.Info("Difference: " + days.ToString(CultureInfo.InvariantCulture));
            return;
        }

        ResetDailyBonus();
        ArrangeDailyBonus(Prefs.GetInt("DailyClaim") + 1);
    }

    // The scroll view places its content from its own position when it starts; give it the row's new place.
    private void KeepScrollerAt(float x)
    {
        var overflow = scroller!.Overflow.X;
        // Without overflow there is nothing to scroll, and the division below would have a zero
        // divisor. An x of -690 with an overflow of 1380 gives a position of 0.5.
        if (overflow <= 0f) return;
        scroller.HorizontalNormalizedPosition = Math.Clamp(-x / overflow, 0f, 1f);
    }

    private static bool TryStoredDate(out DateTime date)
    {
        int y = Prefs.GetInt("BonusYear", 2017), m = Prefs.GetInt("BonusMonth", 1), d = Prefs.GetInt("BonusDay", 1);
        date = default;
        // The tests run from left to right, so DaysInMonth, which throws on an invalid year or
        // month, is reached only with valid ones. 30 February fails at the last test.
        if (y < 1 || y > 9999 || m < 1 || m > 12 || d < 1 || d > DateTime.DaysInMonth(y, m)) return false;
        date = new DateTime(y, m, d);
        return true;
    }

    private TimeSpan CompareDates(DateTime dateOld, DateTime dateNew)
    {
        Log.Info("Today: " + dateNew.ToString(CultureInfo.InvariantCulture));
        Log.Info("Previous: " + dateOld.ToString(CultureInfo.InvariantCulture));
        return dateNew - dateOld;
    }

    public void ArrangeDailyBonus(int dailyClaim)
    {
        // Days count from 1 while the list counts from 0. A dailyClaim of 4 marks cards 1 to 3
        // claimed, card 4 claimable and the rest waiting; ClaimBonus later pays the day remembered
        // here.
        _day = dailyClaim;
        for (int i = 0; i < dailyBonuses.Count; i++)
        {
            var card = dailyBonuses[i];
            if (card is null) continue;
            int cardDay = i + 1;
            card.claimState = cardDay < dailyClaim ? DailyBonus.ClaimState.Claimed
                : cardDay == dailyClaim ? DailyBonus.ClaimState.ReadyToClaim
                : DailyBonus.ClaimState.NotReadyToClaim;
            card.StateUpdate();
        }
        dailyBonusMenu?.SetActive(true);
    }

    public void ClaimBonus()
    {
        // _day is 0 until a row has been arranged, so an early press does nothing; the state test
        // below likewise turns away a second press.
        if (_day < 1 || _day > dailyBonuses.Count) return;
        var card = dailyBonuses[_day - 1];
        if (card is null || card.claimState == DailyBonus.ClaimState.Claimed) return;
        // Written before AwardDailyBonus, whose Prefs.Save then covers the new count together with
        // the date and the coins.
        Prefs.SetInt("DailyClaim", _day);
        card.claimState = DailyBonus.ClaimState.Claimed;
        card.StateUpdate();
        // Books the claim on the date read when the row was offered, so a panel left open past
        // midnight still counts for the earlier day.
        AwardDailyBonus(_today, card.rewardAmount);
        StartCoroutine(ShowPopUp(0.8f, _day));
        // The claim button now only says "see you tomorrow": the next press closes the panel instead of doing nothing.
        closeButton?.Select();
    }

    public void AwardDailyBonus(DateTime day, int dayBonus)
    {
        PlayClaimSound();
        Prefs.SetInt("BonusDay", day.Day);
        Prefs.SetInt("BonusMonth", day.Month);
        Prefs.SetInt("BonusYear", day.Year);
        Coins.Earn(dayBonus);
        Prefs.Save();
        _previous = new DateTime(day.Year, day.Month, day.Day);
    }

    private void PlayClaimSound()
    {
        if (claimClip is null) return;
        // The sound gets an object of its own, removed after the clip's length, so playback needs
        // no audio source on this object.
        var go = new GameObject("Claim Sound");
        go.Transform.Position = Transform.Position;
        var source = go.AddComponent<AudioSource>();
        source.Clip = claimClip;
        source.Play();
        Destroy(go, claimClip.Length);
    }

    private IEnumerator ShowPopUp(float seconds, int day)
    {
        yield return new WaitForSeconds(seconds);
        popupView?.SetActive(true);
        if (day >= 1 && day <= dailyBonuses.Count) dailyBonuses[day - 1]?.ShowPopUpView(true);
    }

    public void CloseDailyBonus()
    {
        dailyBonusMenu?.SetActive(false);
        popupView?.SetActive(false);
    }

    public void VanishBonus() => dailyBonusMenu?.SetActive(false);

    public void ResetDailyBonus()
    {
        Prefs.SetInt("DailyClaim", 0);
        Prefs.Save();
    }

    public void ResetPrevious()
    {
        // Any old date will do: the next start then finds a gap of more than one day and restarts
        // the row. DailyClaim is left for that start to reset.
        Prefs.SetInt("BonusYear", 2000);
        Prefs.SetInt("BonusMonth", 2);
        Prefs.SetInt("BonusDay", 4);
    }
}
