namespace Skyslice.Game.Flow;

/// <summary>
/// The stars a win earns: 3 at the first attempt without a hint; 2 with one retry or one hint; 1 otherwise
/// (more retries, or a retry and a hint).
/// </summary>
public static class StarRule
{
    /// <param name="attempt">The attempt that won, 1 for the first.</param>
    /// <param name="hintUsed">Whether a hint was used at the level since its first attempt.</param>
    public static int Stars(int attempt, bool hintUsed)
    {
        int penalties = System.Math.Max(0, attempt - 1) + (hintUsed ? 1 : 0);
        return System.Math.Max(1, 3 - penalties);
    }
}
