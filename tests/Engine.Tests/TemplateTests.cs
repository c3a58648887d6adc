/*
 * Checks how JSON templates are parsed and turned into object trees. Template.Parse reports text
 * that is no template at all, while unknown types, bad references and wrongly typed values inside
 * objects are reported when the template is instantiated. Instantiating builds the objects, fills
 * the component fields, resolves references within the new copy and only then lets components
 * wake. A copy that fails must leave the player as it was, and the error must name the template
 * and the object at fault.
 */
using Engine;
using Engine.UI;

namespace Engine.Tests;

public sealed class TemplateTests : IDisposable
{
    /// <summary>
    /// References are paths from the template's root, and an empty one means the root itself. The
    /// same path gives an object or one of its components, depending on the type of the field:
    /// "Box/Title" fills both a SceneObject and a TextLabel. Component types are given by short or
    /// by full name.
    /// </summary>
    private const string DIALOG = """
        { "name": "Dialog", "rect": [10, 20, 300, 200],
          "components": [ { "type": "RefHolder", "fields": {
              "target": { "ref": "Box/Title" },
              "label": { "ref": "Box/Title" },
              "buttons": [ { "ref": "Box/Ok" }, { "ref": "Box/Cancel" } ],
              "rows": [ { "ref": "" }, { "ref": "Box" } ],
              "count": 3, "title": "提示", "tint": "#FF000080" } } ],
          "children": [ { "name": "Box", "children": [
              { "name": "Title", "components": [ { "type": "TextLabel", "fields": { "text": "hello" } } ] },
              { "name": "Ok", "components": [ { "type": "Engine.UI.Button" } ] },
              { "name": "Cancel", "active": false, "components": [ { "type": "Button" } ] } ] } ] }
        """;

    private readonly TestPlayer m_Test = new();

    public void Dispose() => m_Test.Dispose();

    [Fact]
    public void ReferencesResolveInsideEachCopy()
    {
        var template = Template.Parse(DIALOG, "dialog.tmpl");
        var first = SceneObject.Instantiate(template);
        var copy = SceneObject.Instantiate(template);

        var holder = copy.GetComponent<RefHolder>()!;
        var title = copy.FindChild("Box/Title")!;
        // Two copies are made so that a reference leading into the first copy, or to objects
        // shared between copies, would be caught.
        Assert.NotSame(first.FindChild("Box/Title"), title);
        Assert.Same(title, holder.target);
        Assert.Same(title.GetComponent<TextLabel>(), holder.label);
        Assert.Equal([copy.FindChild("Box/Ok")!.GetComponent<Button>()!, copy.FindChild("Box/Cancel")!.GetComponent<Button>()!], holder.buttons!);
        Assert.Equal([copy, copy.FindChild("Box")!], holder.rows!);
        // The tint is written as red, green, blue and alpha in hex, so its last pair, 80, becomes
        // 128.
        Assert.Equal((3, "提示", new Rgba(255, 0, 0, 128)), (holder.count, holder.title, holder.tint));
        Assert.Equal(new Rect(10, 20, 300, 200), copy.Rect);
        Assert.False(copy.FindChild("Box/Cancel")!.ActiveSelf);
        // Every field is set before any component wakes.
        Assert.Equal("hello", holder.labelTextAtWake);
    }

    [Fact]
    public void CopyGetsTheDefaultNameAndASceneKeepsItsOwn()
    {
        var template = Template.Parse(DIALOG, "dialog.tmpl");

        var copy = SceneObject.Instantiate(template);
        var scene = m_Test.Player.LoadScene(template);

        // The suffix is checked through the constant and, in the next line, as literal text, so a
        // change of the constant itself also fails.
        Assert.Equal("Dialog" + SceneObject.COPY_SUFFIX, copy.Name);
        Assert.Equal("Dialog (Copy)", copy.Name);
        Assert.Equal("Dialog", scene.Name);
        Assert.Contains(copy, m_Test.Player.Roots);
    }

    [Fact]
    public void CopyUnderAnInactiveParentWakesWhenTheParentDoes()
    {
        var parent = new SceneObject("Holder");
        parent.SetActive(false);
        var template = Template.Parse("""{ "name": "P", "components": [ { "type": "Probe" } ] }""", "p.tmpl");

        var copy = SceneObject.Instantiate(template, parent);
        var probe = copy.GetComponent<Probe>()!;
        Assert.Same(parent, copy.Parent);
        // The parent is inactive, so the copy is complete but none of its callbacks have run.
        Assert.Empty(probe.Events);

        parent.SetActive(true);
        Assert.Equal(["wake", "enabled"], probe.Events);
    }

    [Theory]
    [InlineData("""{ "name": "T", "components": [ { "type": "NoSuchComponent" } ] }""", "", "NoSuchComponent")]
    [InlineData("""{ "name": "T", "children": [ { "name": "A", "children": [ { "name": "B", "components": [ { "type": "Probe" }, { "type": "Missing.Widget" } ] } ] } ] }""", "A/B", "Missing.Widget")]
    [InlineData("""{ "name": "T", "components": [ { "type": "RefHolder", "fields": { "target": { "ref": "Nowhere/Else" } } } ] }""", "", "field RefHolder.target: the reference 'Nowhere/Else' names no object")]
    [InlineData("""{ "name": "T", "children": [ { "name": "A", "components": [ { "type": "RefHolder", "fields": { "buttons": [ { "ref": "A/Nope" } ] } } ] } ] }""", "A", "field RefHolder.buttons: the reference 'A/Nope' names no object")]
    [InlineData("""{ "name": "T", "children": [ { "name": "A", "components": [ { "type": "Twin" } ] } ] }""", "A", "Engine.Tests.TemplateTests+TwinsA+Twin, Engine.Tests.TemplateTests+TwinsB+Twin")]
    [InlineData("""{ "name": "T", "children": [ { "name": "A", "children": [ { "name": "B", "rect": [0, "top", 10, 10] } ] } ] }""", "A/B", "String")]
    [InlineData("""{ "name": "T", "children": [ { "name": "A", "active": "no" } ] }""", "A", "Boolean")]
    [InlineData("""{ "name": "T", "children": [ { "name": "A", "components": [ { "type": 7 } ] } ] }""", "A", "Number")]
    [InlineData("""{ "name": "T", "children": [ { "name": "A", "components": [ { "type": "RefHolder", "fields": { "nosuchfield": 1 } } ] } ] }""", "A", "nosuchfield")]
    [InlineData("""{ "name": "T", "components": [ { "type": "RefHolder", "fields": { "label": { "ref": "" } } } ] }""", "", "TextLabel")]
    public void FaultyTemplateNamesTemplateAndPathAndLeavesNothingBehind(string json, string path, string problem)
    {
        var holder = new SceneObject("Holder");
        // A copy of the list as it is now, so that a root left over from a failed attempt shows up
        // as a difference.
        var roots = m_Test.Player.Roots.ToList();
        var survivor = holder.AddComponent<RoutineHost>();
        // A running routine shows that the failed attempts do not disturb the rest of the player.
        survivor.StartRoutine(survivor.Ticker());
        // Parsing has to succeed for these texts; it stands outside the Throws check because the
        // faults come out on instantiation.
        var template = Template.Parse(json, "Assets/Broken.tmpl");

        var ex = Assert.Throws<TemplateException>(() => SceneObject.Instantiate(template));
        // Fails once more under a parent, where leftovers would be children of the holder and not
        // roots.
        Assert.Throws<TemplateException>(() => SceneObject.Instantiate(template, holder));

        Assert.Equal("Assets/Broken.tmpl", ex.TemplateName);
        // The path leaves out the template's root: a fault on the root gives an empty path, one on
        // B below A gives "A/B".
        Assert.Equal(path, ex.ObjectPath);
        Assert.Contains(problem, ex.Message);
        Assert.Contains("Assets/Broken.tmpl", ex.Message);
        Assert.Equal(roots, m_Test.Player.Roots);
        Assert.Empty(holder.Children);
        m_Test.Frames(3);
        // One tick when the routine started and one in each of the three frames.
        Assert.Equal(4, survivor.ticks);
    }

    // Two component types with the same name in different places: only their full names tell them apart.
    public static class TwinsA
    {
        /// <summary>
        /// The full name of a nested type joins it to its outer types with a plus sign, as in
        /// TemplateTests+TwinsA+Twin; a template has to use that form, since the short name "Twin"
        /// fits both types and is an error.
        /// </summary>
        public sealed class Twin : Component;
    }

    public static class TwinsB
    {
        public sealed class Twin : Component;
    }

    [Fact]
    public void FullNameTellsComponentTypesOfTheSameNameApart()
    {
        var template = Template.Parse("""{ "name": "T", "components": [ { "type": "Engine.Tests.TemplateTests+TwinsB+Twin" } ] }""", "twin.tmpl");

        var copy = SceneObject.Instantiate(template);

        Assert.IsType<TwinsB.Twin>(Assert.Single(copy.Components));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{ "name": 5 }""")]
    public void TextThatIsNoTemplateFailsAsATemplateError(string json)
    {
        // Broken JSON, a top level that is no object and a name that is no string all fail here,
        // in Parse, with the same exception type as later faults.
        var ex = Assert.Throws<TemplateException>(() => Template.Parse(json, "bad.tmpl"));
        Assert.Equal("bad.tmpl", ex.TemplateName);
    }

    [Fact]
    public void A_template_field_takes_a_template_written_in_place_and_each_copy_is_a_tree_of_its_own()
    {
        var scene = Template.Parse("""
            { "name": "List", "components": [ { "type": "RefHolder", "fields": { "target": { "ref": "Rows" },
                "row": { "name": "Row", "active": false, "rect": [0, 0, 100, 20], "children": [
                  { "name": "Title", "components": [ { "type": "TextLabel", "fields": { "text": "row" } } ] } ] } } } ],
              "children": [ { "name": "Rows" } ] }
            """, "list.scene");
        var holder = m_Test.Player.LoadScene(scene).GetComponent<RefHolder>()!;

        // The field holds a template, not an object, so loading the scene puts no row under
        // "Rows"; rows appear there when the template is instantiated.
        var first = SceneObject.Instantiate(holder.row!, holder.target);
        var second = SceneObject.Instantiate(holder.row!, holder.target);
        first.FindChild("Title")!.GetComponent<TextLabel>()!.text = "changed";

        Assert.Equal([first, second], holder.target!.Children);
        Assert.Equal("Row" + SceneObject.COPY_SUFFIX, second.Name);
        // The row is written with "active" false and its copies start hidden in the same way.
        Assert.False(second.ActiveSelf);
        Assert.Equal(new Rect(0, 0, 100, 20), second.Rect);
        // The text of the first copy was changed before this check, so the second still reading
        // "row" shows that the copies share no label.
        Assert.Equal("row", second.FindChild("Title")!.GetComponent<TextLabel>()!.text);
    }
}
