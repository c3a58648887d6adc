/*
 * Runs several player processes against data folders to check who may use one. The first player is
 * kept running while a second tries the same folder and another uses a neighbouring one; then it
 * is killed and the folder is tried again. Results are asserted after all the runs.
 */
using TestSupport;

namespace DesktopPlayer.Tests;

/// <summary>One player per data folder, between real processes: the lock the first holds, and what its kill leaves.</summary>
public sealed class OnePlayerPerFolderTests : IDisposable
{
    private static readonly TimeSpan s_Bound = TimeSpan.FromMinutes(1);

    private readonly TempFolder m_Folder = new("player-lock-");

    public void Dispose() => m_Folder.Dispose();

    private ChildProcess.Running StartHeld(string data)
    {
        // Waiting for the scene line matters: without it the second player could start before the
        // first has taken the folder. The 120 seconds keep the first alive until it is killed.
        var first = ChildProcess.StartDll(PlayerProcess.PlayerDll, ["--headless", "--run-seconds", "120", "--data", data], new Dictionary<string, string?>(), m_Folder.Root);
        Assert.True(first.WaitUntil(() => first.Lines.Any(l => l.Contains("player: scene Scenes/Main.scene loaded")), s_Bound), "the first player did not start:\n" + string.Join('\n', first.Lines) + first.Errors);
        return first;
    }

    [Fact]
    public void A_second_player_on_the_same_folder_says_so_and_exits_and_a_killed_players_lock_does_not_block_the_next()
    {
        var data = m_Folder.PathOf("persistent");
        using var first = StartHeld(data);

        var second = PlayerProcess.Run("--headless", "--run-seconds", "1", "--data", data);
        // Another data folder in the same parent folder is another player's.
        var beside = PlayerProcess.Run("--headless", "--run-seconds", "1", "--data", m_Folder.PathOf("persistent2"));
        first.Kill();
        // The kill must have taken effect before the next player starts, or that one could still
        // find the folder in use.
        first.WaitForExit(s_Bound);
        var next = PlayerProcess.Run("--headless", "--run-seconds", "1", "--data", data);

        Assert.Equal(3, second.ExitCode);
        Assert.Equal($"player: another player is running on {data}; only one player can use it at a time", second.Errors.Trim());
        Assert.Equal("", second.Output);
        Assert.Equal(0, beside.ExitCode);
        Assert.Equal(0, next.ExitCode);
        Assert.Contains("player: stopped after", next.Output);
    }
}
