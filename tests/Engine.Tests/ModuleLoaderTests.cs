using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;
using Engine.Modules;

namespace Engine.Tests;

public sealed class ModuleLoaderTests : IDisposable
{
    private readonly TestPlayer m_Test = new();

    public void Dispose() => m_Test.Dispose();

    private static byte[] Image(string module) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "TestModules", module + ".dll"));

    /// <summary>A valid assembly image of a name that nothing in the process carries.</summary>
    private static byte[] ForeignImage(string culture = "")
    {
        var name = new AssemblyName("Foreign" + Guid.NewGuid().ToString("N")) { CultureName = culture };
        var builder = new PersistedAssemblyBuilder(name, typeof(object).Assembly);
        builder.DefineDynamicModule("Foreign").DefineType("Foreign.Empty", TypeAttributes.Public).CreateType();
        using var stream = new MemoryStream();
        builder.Save(stream);
        return stream.ToArray();
    }

    /// <summary>An image that the runtime would load, and whose every GetName afterwards throws.</summary>
    private static byte[] DamagedCultureImage()
    {
        var image = ForeignImage("en-US");
        var at = image.AsSpan().IndexOf("en-US\0"u8);
        "e!-US"u8.CopyTo(image.AsSpan(at));
        return image;
    }

    /// <summary>
    /// An image whose string heap does not begin with the empty string: the runtime reads the culture from
    /// there, where the metadata reader sees none, and every GetName of the loaded module would throw.
    /// </summary>
    private static byte[] DamagedStringHeapImage()
    {
        var image = ForeignImage();
        int heap;
        using (var pe = new PEReader(new MemoryStream(image, writable: false)))
            heap = pe.PEHeaders.MetadataStartOffset + pe.GetMetadataReader().GetHeapMetadataOffset(HeapIndex.String);
        image[heap] = 0xFF;
        return image;
    }

    /// <summary>An assembly that the player ships and would load on demand, but that nothing has loaded yet.</summary>
    private static byte[] UnloadedPlayerAssemblyImage()
    {
        var loaded = AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name).ToHashSet(StringComparer.OrdinalIgnoreCase);
        var path = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .First(p => p.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) && !loaded.Contains(Path.GetFileNameWithoutExtension(p)));
        return File.ReadAllBytes(path);
    }

    [Fact]
    public void ModuleComponentResolvesFromTemplateAgainstThePlayersEngine()
    {
        var module = CodeModules.Load(Image("ModComp"));

        Assert.NotNull(module);
        Assert.NotSame(AssemblyLoadContext.Default, AssemblyLoadContext.GetLoadContext(module));
        var template = Template.Parse("""{ "name": "Probe", "components": [ { "type": "ModComp.ProbeComponent", "fields": { "label": "hi" } } ] }""", "probe");
        var obj = SceneObject.Instantiate(template);
        var probe = Assert.Single(obj.Components);
        Assert.Same(module, probe.GetType().Assembly);
        Assert.Equal("hi", probe.GetType().GetField("label")!.GetValue(probe));
        Assert.True((bool)probe.GetType().GetProperty("IsWoken")!.GetValue(probe)!);
    }

    [Fact]
    public void ModuleBindsToTheModuleLoadedBeforeIt()
    {
        var a = CodeModules.Load(Image("ModA"));
        var b = CodeModules.Load(Image("ModB"));

        Assert.NotNull(a);
        Assert.NotNull(b);
        Assert.Same(AssemblyLoadContext.GetLoadContext(a), AssemblyLoadContext.GetLoadContext(b));
        var describe = b.GetType("ModB.ModBInfo")!.GetMethod("Describe")!;
        Assert.Equal("ModB uses ModA", describe.Invoke(null, null));
    }

    [Fact]
    public void ModuleBindsToTheEngineOfAPlayerRunningInAContextOfItsOwn()
    {
        // Never unloaded: the modules it loads are not collectible.
        var host = new AssemblyLoadContext("PlayerHost");
        var engine = host.LoadFromAssemblyPath(typeof(Component).Assembly.Location);
        var load = engine.GetType("Engine.Modules.CodeModules")!.GetMethod("Load")!;

        var module = (Assembly)load.Invoke(null, [Image("ModComp")])!;

        Assert.Same(engine, module.GetType("ModComp.ProbeComponent")!.BaseType!.Assembly);
    }

    [Fact]
    public void SameImageAgainGivesTheLoadedModule()
    {
        var first = CodeModules.Load(Image("ModA"));

        Assert.Same(first, CodeModules.Load(Image("ModA")));
    }

    public static TheoryData<string> NoModuleImages => new() { "empty", "text", "truncated", "damaged culture", "damaged string heap", "player assembly", "player assembly not loaded yet" };

    [Theory]
    [MemberData(nameof(NoModuleImages))]
    public void ImageThatIsNoLoadableModuleGivesNone(string kind)
    {
        var image = kind switch
        {
            "empty" => [],
            "text" => "{ \"not\": \"an assembly\" }"u8.ToArray(),
            "truncated" => Image("ModComp")[..600],
            "damaged culture" => DamagedCultureImage(),
            "damaged string heap" => DamagedStringHeapImage(),
            "player assembly not loaded yet" => UnloadedPlayerAssemblyImage(),
            _ => File.ReadAllBytes(typeof(Component).Assembly.Location),
        };

        Assert.Null(CodeModules.Load(image));
        Assert.All(AppDomain.CurrentDomain.GetAssemblies(), a => Assert.NotNull(a.GetName().Name));
        Assert.NotNull(CodeModules.Load(Image("ModA")));
        Assert.Contains(m_Test.Log.LinesAt(LogLevel.Warning), l => l.StartsWith("code module not loaded: ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void MetadataOfAPlayerAssemblyRegistersOnce(bool loaded)
    {
        var image = loaded ? File.ReadAllBytes(typeof(ModuleLoaderTests).Assembly.Location) : UnloadedPlayerAssemblyImage();

        Assert.Equal(MetadataResult.OK, CodeModules.RegisterMetadata(image, MetadataMode.SuperSet));
        Assert.Equal(MetadataResult.HOMOLOGOUS_ASSEMBLY_HAS_LOADED, CodeModules.RegisterMetadata(image, MetadataMode.Consistent));
    }

    public static TheoryData<string, int, MetadataResult> RefusedMetadata => new()
    {
        { "not an image", 1, MetadataResult.BAD_IMAGE },
        { "foreign", 1, MetadataResult.AOT_ASSEMBLY_NOT_FIND },
        { "code module", 1, MetadataResult.HOMOLOGOUS_ONLY_SUPPORT_AOT_ASSEMBLY },
        { "engine", 2, MetadataResult.INVALID_HOMOLOGOUS_MODE },
        { "engine", -1, MetadataResult.INVALID_HOMOLOGOUS_MODE },
    };

    [Theory]
    [MemberData(nameof(RefusedMetadata))]
    public void MetadataIsRefusedWithItsReason(string kind, int mode, MetadataResult expected)
    {
        var image = kind switch
        {
            "not an image" => "MZ but nothing more"u8.ToArray(),
            "foreign" => ForeignImage(),
            "code module" => Image("ModA"),
            _ => File.ReadAllBytes(typeof(Component).Assembly.Location),
        };
        CodeModules.Load(Image("ModA"));

        Assert.Equal(expected, CodeModules.RegisterMetadata(image, (MetadataMode)mode));
    }

    [Fact]
    public void ResultNamesAreTheLoggedTexts()
    {
        Assert.Equal("SuperSet", MetadataMode.SuperSet.ToString());
        Assert.Equal("HOMOLOGOUS_ASSEMBLY_HAS_LOADED", ((MetadataResult)5).ToString());
    }
}
