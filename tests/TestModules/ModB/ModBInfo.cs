using ModA;

namespace ModB;

/// <summary>Calls into ModA, so that running it needs ModA from the same load context.</summary>
public static class ModBInfo
{
    public static string Describe() => "ModB uses " + ModAInfo.Name();
}
