using System.Reflection;

namespace Engine.UI;

/// <summary>
/// What a button of a scene file does: a click on the button of the same object calls the public method
/// without arguments named <see cref="method"/> on the first component of <see cref="target"/> that has one.
/// </summary>
public sealed class ClickCall : Component
{
    public SceneObject? target;
    public string method = "";

    public override void OnWake() => Object.GetComponent<Button>()?.OnClick.AddHandler(_ => Call());

    private void Call()
    {
        foreach (var component in target?.Components ?? [])
        {
            if (component.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes) is { } call)
            {
                call.Invoke(component, BindingFlags.DoNotWrapExceptions, null, null, null);
                return;
            }
        }
        throw new MissingMethodException($"{Object}: no component of '{target}' has a public method '{method}'");
    }
}
