using Engine;

namespace DemoGame;

/// <summary>
/// What sets a build of this module apart: the package carries the first build, and the demo's first
/// patch carries the build with DEMO_PATCH defined, which looks different on purpose.
/// </summary>
internal static class Edition
{
#if DEMO_PATCH
    public static readonly string? News = "新界面来自补丁 1.0.1 的代码 · New look: code from patch 1.0.1";
    public static readonly Rgba Background = Rgba.Parse("#3A2450");
#else
    public static readonly string? News = null;
    public static readonly Rgba Background = Rgba.Parse("#14202E");
#endif
}
