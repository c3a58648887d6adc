using System.Collections;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// A JSON description of a scene-object tree: names, active flags, layout rectangles, components by type
/// name with the values of their public fields, and references to objects of the same tree by path.
/// <code>
/// { "name": "Root", "active": true, "rect": [0, 0, 800, 600],
///   "components": [ { "type": "TextLabel", "fields": { "text": "hi", "target": { "ref": "Child" } } } ],
///   "children": [ { "name": "Child" } ] }
/// </code>
/// A reference path is relative to the template's root ("" is the root itself); a field of a component
/// type receives the component of that type on the referenced object; a field of type Template takes a
/// template written in place as its value.
/// </summary>
public sealed class Template
{
    private readonly JsonObject m_Root;

    private Template(string source, JsonObject root)
    {
        Source = source;
        m_Root = root;
        Name = NameOf(root);
    }

    /// <summary>Where the template came from (file or asset path), for error messages.</summary>
    public string Source { get; }

    public string Name { get; }

    /// <summary>The bundle the template was loaded from, when any.</summary>
    public Bundle? Bundle { get; internal set; }

    public static Template Parse(string json, string source)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(json);
        }
        catch (JsonException ex)
        {
            throw new TemplateException(source, "", "not valid JSON: " + ex.Message);
        }
        if (node is not JsonObject obj)
            throw new TemplateException(source, "", "the template is not a JSON object");
        if (obj["name"] is { } name && name.GetValueKind() != JsonValueKind.String)
            throw new TemplateException(source, "", "\"name\" is not a text");
        return new Template(source, obj);
    }

    public static Template Load(string file) => Parse(File.ReadAllText(file), file);

    public string ToJson() => m_Root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });

    /// <summary>Builds the tree under <paramref name="parent"/> (at the top of <paramref name="player"/>'s scene when null), sets every field, then wakes the active part.</summary>
    internal SceneObject Build(Player player, SceneObject? parent, string rootName)
    {
        // The root exists before anything can fail, so a failure leaves no half-built tree in the scene.
        var root = parent != null ? new SceneObject(rootName, parent) : new SceneObject(rootName, player);
        var building = player.IsBuildingTree;
        player.IsBuildingTree = true;
        var pending = new List<(Component Component, JsonObject Fields, string Path)>();
        try
        {
            Fill(root, m_Root, "", pending);
            foreach (var (component, fields, path) in pending)
                SetFields(component, fields, root, path);
        }
        catch (Exception ex)
        {
            SceneObject.Destroy(root);
            if (ex is TemplateException)
                throw;
            throw new TemplateException(Source, "", ex.Message);
        }
        finally
        {
            player.IsBuildingTree = building;
        }
        if (!building && root.ActiveInHierarchy)
            player.WakeTree(root);
        return root;
    }

    private void Fill(SceneObject obj, JsonObject desc, string path, List<(Component, JsonObject, string)> pending)
    {
        try
        {
            if (desc["rect"] is JsonArray r)
            {
                if (r.Count != 4)
                    throw new TemplateException(Source, path, "\"rect\" needs 4 numbers");
                obj.Rect = new Rect(r[0]!.GetValue<float>(), r[1]!.GetValue<float>(), r[2]!.GetValue<float>(), r[3]!.GetValue<float>());
            }
            if (desc["active"] is JsonValue active && !active.GetValue<bool>())
                obj.SetActive(false);
            if (desc["components"] is JsonArray components)
            {
                foreach (var c in components.OfType<JsonObject>())
                {
                    var typeName = c["type"]?.GetValue<string>() ?? throw new TemplateException(Source, path, "a component has no \"type\"");
                    var type = TypeRegistry.FindComponentType(typeName)
                        ?? throw new TemplateException(Source, path, $"unknown component type '{typeName}'");
                    var component = (Component)(Activator.CreateInstance(type)
                        ?? throw new TemplateException(Source, path, $"cannot create '{typeName}'"));
                    obj.AddComponent(component);
                    if (c["fields"] is JsonObject fields)
                        pending.Add((component, fields, path));
                }
            }
            if (desc["children"] is JsonArray children)
            {
                foreach (var child in children.OfType<JsonObject>())
                {
                    var childName = NameOf(child);
                    Fill(new SceneObject(childName, obj), child, path.Length == 0 ? childName : path + "/" + childName, pending);
                }
            }
        }
        catch (Exception ex) when (ex is not TemplateException)
        {
            // Values of the wrong JSON kind, an ambiguous type name, a component that cannot be created.
            throw new TemplateException(Source, path, ex.Message);
        }
    }

    private static string NameOf(JsonObject desc) => desc["name"]?.GetValue<string>() ?? "Object";

    private void SetFields(Component component, JsonObject fields, SceneObject root, string path)
    {
        var type = component.GetType();
        foreach (var (name, value) in fields)
        {
            var field = type.GetField(name, BindingFlags.Instance | BindingFlags.Public);
            var property = field == null ? type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public) : null;
            var memberType = field?.FieldType ?? (property is { CanWrite: true } ? property.PropertyType : null)
                ?? throw new TemplateException(Source, path, $"{type.Name} has no public field '{name}'");
            try
            {
                var converted = Convert(value, memberType, root);
                if (field != null)
                    field.SetValue(component, converted);
                else
                    property!.SetValue(component, converted);
            }
            catch (Exception ex)
            {
                throw new TemplateException(Source, path, $"field {type.Name}.{name}: {ex.Message}");
            }
        }
    }

    private object? Convert(JsonNode? value, Type target, SceneObject root)
    {
        if (value == null)
            return null;
        if (value is JsonObject reference && reference["ref"] is JsonValue refPath)
            return ResolveReference(refPath.GetValue<string>(), target, root);
        // A template written inline, such as the row of a list that code fills.
        if (target == typeof(Template) && value is JsonObject inline)
            return new Template(Source, inline);
        if (target.IsArray && value is JsonArray items)
        {
            var element = target.GetElementType()!;
            var array = Array.CreateInstance(element, items.Count);
            for (var i = 0; i < items.Count; i++)
                array.SetValue(Convert(items[i], element, root), i);
            return array;
        }
        if (target.IsGenericType && target.GetGenericTypeDefinition() == typeof(List<>) && value is JsonArray list)
        {
            var element = target.GetGenericArguments()[0];
            var result = (IList)Activator.CreateInstance(target)!;
            foreach (var item in list)
                result.Add(Convert(item, element, root));
            return result;
        }
        if (target == typeof(Rgba))
            return Rgba.Parse(value.GetValue<string>());
        if (target.IsEnum)
            return Enum.Parse(target, value.GetValue<string>(), true);
        return value.Deserialize(target);
    }

    private static object ResolveReference(string refPath, Type target, SceneObject root)
    {
        var obj = refPath.Length == 0 ? root : root.FindChild(refPath)
            ?? throw new InvalidDataException($"the reference '{refPath}' names no object of this template");
        if (target == typeof(SceneObject))
            return obj;
        if (typeof(Component).IsAssignableFrom(target))
            return obj.Components.FirstOrDefault(target.IsInstanceOfType)
                ?? throw new InvalidDataException($"the object '{refPath}' carries no {target.Name}");
        throw new InvalidDataException($"a reference cannot fill a field of type {target.Name}");
    }
}
