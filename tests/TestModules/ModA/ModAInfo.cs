/*
 * Gives ModBInfo a method to call in another module.
 */
namespace ModA;

public static class ModAInfo
{
    public static string Name() => "ModA";
}
