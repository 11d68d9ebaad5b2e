using System.Collections;
using Skyslice.Game.Flow;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Timing;
using Skyslice.Platform.Ui;

namespace Skyslice.Game.Ui;

/// <summary>
/// A row of stars driven by a <see cref="StarCounter"/>: each time it is enabled the counter starts from 0
/// and collects <see cref="starsEarned"/> stars one after another; the stars fill from the counter's fill value.
/// </summary>
public sealed class StarDisplay : Component
{
    /// <summary>The counter the stars fill from; its operations are the display's controls below.</summary>
    public StarCounter counter = null!;

    /// <summary>The star images, first to last; star i is drawn whole once the counter holds more than i stars of the row.</summary>
    public Image[] stars = [];

    /// <summary>How many stars the display collects each time it is shown; with a game flow controller, the stars of its last win.</summary>
    public int starsEarned = 3;

    /// <summary>The game flow controller, when the display shows the stars of the last win (<see cref="PlayManager.LastWinStars"/>).</summary>
    public PlayManager? playManager;

    /// <summary>Seconds before the first star.</summary>
    public float firstDelay = 0.5f;

    /// <summary>Seconds between stars.</summary>
    public float interval = 0.35f;

    /// <summary>Each time the component becomes live: empties the counter and the stars and starts collecting.</summary>
    protected override void OnEnable()
    {
        if (playManager is { LastWinStars: > 0 } pm)
        {
            starsEarned = pm.LastWinStars;
        }
        counter.ResetCounter();
        ShowFill();
        StartSequence((collect ??= new ReusableSequence(Collect)).Next());
    }

    // Made once: showing the success screen again allocates nothing.
    private ReusableSequence? collect;
    private WaitSeconds? firstWait;
    private WaitSeconds? betweenWait;

    /// <summary>Empties the counter and the stars. For authored controls (a button's click, in the pointer phase).</summary>
    [Control]
    public void ResetStars()
    {
        counter.ResetCounter();
        ShowFill();
    }

    /// <summary>Counts one star and fills the row to the count. For authored controls.</summary>
    [Control]
    public void CollectStar()
    {
        counter.StarCollected();
        ShowFill();
    }

    /// <summary>Takes one star back and fills the row to the count. For authored controls.</summary>
    [Control]
    public void TakeStarBack()
    {
        counter.StarsFill();
        ShowFill();
    }

    /// <summary>Sets how many stars the next showing collects, 0 to the row's length. For authored controls, with the number written as the button's argument.</summary>
    [Control]
    public void SetStarsEarned(int count) => starsEarned = System.Math.Clamp(count, 0, stars.Length);

    private IEnumerator Collect()
    {
        while (true)
        {
            yield return firstWait = Seconds(firstWait, firstDelay);
            WaitSeconds between = betweenWait = Seconds(betweenWait, interval);
            for (int i = 0; i < starsEarned; i++)
            {
                counter.StarCollected();
                ShowFill();
                yield return between;
            }
            yield return ReusableSequence.EndOfRun;
        }
    }

    // The wait kept from the last run while its length is unchanged.
    private static WaitSeconds Seconds(WaitSeconds? kept, float seconds) => kept is not null && kept.Seconds.Equals(seconds) ? kept : new WaitSeconds(seconds);

    private void ShowFill()
    {
        float filled = counter.CalcFill() * stars.Length;
        for (int i = 0; i < stars.Length; i++)
        {
            stars[i].fillAmount = filled - i;
        }
    }
}
