using System.Collections;
using Engine;

namespace HotUpdate;

// STUB (temporary, replaced by its owner): the boot component, its fields and its failure protocol.
public partial class HotUpdateBoot : Component
{
    public static HotUpdateBoot? Instance;

    public bool useEncrypt;

    protected string? m_ErrorMessage;

    protected int m_ErrorCode;

    protected SceneObject? m_GameBoot;

    public delegate IEnumerator StepFunc();

    public IEnumerator StepCall(StepFunc func) => throw new NotImplementedException();

    protected void ShowLoadingTip(string? desc, string? desc2) => throw new NotImplementedException();

    protected void ShowLoadingProgress(float value) => throw new NotImplementedException();
}
