using System.Collections;
using Engine;
using HotUpdateEx;

namespace HotUpdate.Tests;

/// <summary>
/// A boot whose game-boot phase runs a failing step and a later step through gates of its own, the way
/// the environment phase runs its steps; it records what each step saw and how often the boot started.
/// </summary>
internal sealed class FailingBoot : HotUpdateBoot
{
    public string FailText = "获取远程配置失败";
    public int FailCode;

    public List<(string? Message, int Code)> StepEntries { get; } = new();

    public int LaterSteps { get; private set; }

    /// <summary>Frames the phase still runs after its gates, outside of them.</summary>
    public int TailFrames;

    public int Startups { get; private set; }

    public int RunsEnded { get; private set; }

    public override IEnumerator Startup()
    {
        Startups++;
        yield return base.Startup();
        RunsEnded++;
    }

    public override IEnumerator LoadGameBoot()
    {
        yield return StepCall(FailingStep);
        yield return StepCall(LaterStep);
        for (var i = 0; i < TailFrames; i++)
            yield return null;
    }

    private IEnumerator FailingStep()
    {
        StepEntries.Add((m_ErrorMessage, m_ErrorCode));
        // The failure arrives a frame later, as the answer of a request would.
        yield return null;
        m_ErrorCode = FailCode;
        m_ErrorMessage = FailText;
    }

    private IEnumerator LaterStep()
    {
        LaterSteps++;
        yield break;
    }
}

/// <summary>
/// A boot whose game-boot phase runs, through gates of its own, a step that throws at the moment a test
/// names, then a later step; it records whether the routines the failure left behind were released.
/// </summary>
internal sealed class ThrowingBoot : HotUpdateBoot
{
    public const string MESSAGE = "the step broke";

    public string ThrowAt = "";

    public bool Released { get; private set; }

    public int LaterSteps { get; private set; }

    public int Startups { get; private set; }

    public override IEnumerator Startup()
    {
        Startups++;
        return base.Startup();
    }

    public override IEnumerator LoadGameBoot()
    {
        yield return StepCall(ThrowAt == "when called" ? () => throw new InvalidOperationException(MESSAGE) : ThrowingStep);
        yield return StepCall(LaterStep);
    }

    private IEnumerator ThrowingStep()
    {
        try
        {
            if (ThrowAt == "at its first resume")
                throw new InvalidOperationException(MESSAGE);
            yield return new WaitSeconds(0.5f);
            if (ThrowAt == "after a wait")
                throw new InvalidOperationException(MESSAGE);
            if (ThrowAt == "after setting its own text")
            {
                m_ErrorMessage = "解压补丁[1.0.1]失败";
                throw new InvalidOperationException(MESSAGE);
            }
            yield return Nested();
        }
        finally
        {
            Released = true;
        }
    }

    private IEnumerator Nested()
    {
        yield return null;
        throw new InvalidOperationException(MESSAGE);
    }

    private IEnumerator LaterStep()
    {
        LaterSteps++;
        yield break;
    }
}

/// <summary>A boot that does not start by itself, so that a test runs its phases one by one; it shows its error fields.</summary>
internal sealed class IdleBoot : HotUpdateBoot
{
    public SceneObject? GameBoot => m_GameBoot;

    // Null and empty both mean the run has not failed.
    public string ErrorMessage => m_ErrorMessage ?? "";

    public int ErrorCode => m_ErrorCode;

    public int Startups { get; private set; }

    public override IEnumerator? OnStart() => null;

    public override IEnumerator Startup()
    {
        Startups++;
        return base.Startup();
    }
}

internal sealed class ObservedBootEx : HotUpdateBootEx
{
    public SceneObject? GameBoot => m_GameBoot;

    public string ErrorMessage => m_ErrorMessage ?? "";

    public void SetError(string message) => m_ErrorMessage = message;
}
