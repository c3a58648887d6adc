namespace Engine;

/// <summary>The player a build runs as. The desktop player stands in for one of them.</summary>
public enum PlayerPlatform
{
    AndroidPlayer,
    WindowsPlayer,
    IPhonePlayer,
    LinuxPlayer,
    OSXPlayer,
}
