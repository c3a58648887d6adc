namespace DemoGameCore;

/// <summary>The demo game's rules: every few taps earn the next rank, up to the last one.</summary>
public sealed class TapScore
{
    public const int TAPS_PER_RANK = 5;

    private static readonly string[] s_Ranks = ["新手 Novice", "学徒 Apprentice", "熟手 Adept", "高手 Expert", "大师 Master"];

    public int Taps { get; private set; }

    public bool IsTopRank => Taps / TAPS_PER_RANK >= s_Ranks.Length - 1;

    public string Rank => s_Ranks[Math.Min(Taps / TAPS_PER_RANK, s_Ranks.Length - 1)];

    /// <summary>Share of the way to the next rank, 1 at the top rank.</summary>
    public float RankProgress => IsTopRank ? 1f : Taps % TAPS_PER_RANK / (float)TAPS_PER_RANK;

    public void Tap() => Taps++;

    public void Reset() => Taps = 0;
}
