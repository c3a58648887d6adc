using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Engine;
using Engine.UI;

namespace HotUpdate;

/// <summary>
/// Keeps the engine's widget types, and the members the game's modules reach, in a trimmed player build:
/// the trimmer cannot see code that is loaded at run time. Nothing in the launcher creates or calls it.
/// </summary>
public class AotTypeRefs
{
    private readonly Type[] m_WidgetTypes = [typeof(TextLabel), typeof(Button), typeof(Slider), typeof(Panel), typeof(InputField), typeof(ScrollView)];

    [DynamicDependency(DynamicallyAccessedMemberTypes.All, typeof(TextLabel))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.All, typeof(Button))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.All, typeof(Slider))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.All, typeof(Panel))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.All, typeof(InputField))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.All, typeof(ScrollView))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.All, typeof(Rgba))]
    public void InitRef()
    {
        foreach (var type in m_WidgetTypes)
            RuntimeHelpers.RunClassConstructor(type.TypeHandle);
        _ = Rgba.White.ToString();
        _ = Rgba.Parse("#FFFFFF");
    }
}
