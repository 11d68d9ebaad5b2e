using Skyslice.Game.Ui;
using Skyslice.Platform.Scenes;

namespace Skyslice.Game.Progress;

/// <summary>
/// Brings hints while the game runs: whenever the count is below its ceiling, one more comes every
/// <see cref="secondsPerHint"/> seconds of real time (menus and pauses included). Time away from the game is
/// the <see cref="RefillTimer"/>'s.
/// </summary>
public sealed class HintSupply : Component
{
    /// <summary>The shared hint count.</summary>
    public IntRef? hintCount;

    public float secondsPerHint = 30f;

    /// <summary>No hint comes while the count is at this or above.</summary>
    public int ceiling = GameProgress.MostHints;

    private float _waited;

    /// <summary>Seconds until the next hint comes; 0 when the count is full.</summary>
    public float SecondsToNext => hintCount is null || hintCount.Value >= ceiling ? 0f : System.Math.Max(0f, secondsPerHint - _waited);

    /// <summary>Every frame: counts real time toward the next hint while the count is below its ceiling.</summary>
    protected override void OnUpdate()
    {
        IntRef count = hintCount!;
        if (count.Value >= ceiling)
        {
            _waited = 0f;
            return;
        }
        _waited += Time.unscaledDeltaTime;
        if (secondsPerHint > 0f && _waited >= secondsPerHint)
        {
            _waited -= secondsPerHint;
            count.Value++;
        }
    }
}
