using System.Runtime.Loader;
using System.Text.Json;
using Engine;
using TestSupport;

namespace HotUpdate.Tests;

public sealed class DllLoadingTests : IDisposable
{
    private const string LOOP = "[HotUpdate::LoadDll] dll has loop refrence:\n";

    private readonly TestPlayer m_Test = new();

    // The module sets live for the process; every test starts as a fresh process would.
    public DllLoadingTests() => HotUpdateBoot.ForgetModules();

    public void Dispose() => m_Test.Dispose();

    private sealed class DllBoot : HotUpdateBoot
    {
        // The whole phase runs at the first resume and never waits.
        public void RunLoadGameDll() => Assert.False(LoadGameDll().MoveNext());
    }

    private static byte[] Image(string module) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "TestModules", module + ".dll"));

    private static readonly byte[] s_Junk = "this is not an assembly"u8.ToArray();

    private void PackageModules(string map, string present, string junk)
    {
        m_Test.WritePackage("DLL/HotUpdateDlls.txt", map);
        foreach (var name in present.Split(',', StringSplitOptions.RemoveEmptyEntries))
            m_Test.WritePackage("DLL/" + name + ".dll.bytes", Image("ModA"));
        foreach (var name in junk.Split(',', StringSplitOptions.RemoveEmptyEntries))
            m_Test.WritePackage("DLL/" + name + ".dll.bytes", s_Junk);
    }

    private List<string> DllLines() => m_Test.Log.Lines.Where(l => l.StartsWith("[HotUpdate::LoadDll]", StringComparison.Ordinal)).ToList();

    private static string Load(string name) => "[HotUpdate::LoadDll] load " + name + " bytes";

    private static string Loaded(string name) => "[HotUpdate::LoadDll] load " + name + " success";

    private static string Missing(string name) => "[HotUpdate::LoadDll] can't find DLL/" + name + ".dll.bytes is empty";

    public static TheoryData<string, string, string, string[]> Maps => new()
    {
        // Dependencies first; the top-level pass over B then says nothing.
        { """{ "A": ["B"], "B": [] }""", "A,B", "", [Load("B"), Loaded("B"), Load("A"), Loaded("A")] },
        { """{ "A": null, "B": [] }""", "A,B", "", [Load("A"), Loaded("A"), Load("B"), Loaded("B")] },
        { """{ "A": ["B", "C"], "B": ["C"], "C": [] }""", "A,B,C", "", [Load("C"), Loaded("C"), Load("B"), Loaded("B"), Load("A"), Loaded("A")] },
        // A loop is reported where it closes and skipped; every module of it still loads, innermost first.
        { """{ "A": ["B"], "B": ["A"] }""", "A,B", "", [LOOP + "A\n\tB", Load("B"), Loaded("B"), Load("A"), Loaded("A")] },
        { """{ "A": ["A"] }""", "A", "", [LOOP + "A", Load("A"), Loaded("A")] },
        { """{ "A": ["B"], "B": ["C"], "C": ["A"] }""", "A,B,C", "", [LOOP + "A\n\tB\n\tC", Load("C"), Loaded("C"), Load("B"), Loaded("B"), Load("A"), Loaded("A")] },
        // A failed module stays waiting: its dependant reports it as a loop and loads anyway.
        { """{ "C": [], "D": ["C"] }""", "D", "", [Missing("C"), LOOP + "C\n\tD", Load("D"), Loaded("D")] },
        { """{ "C": [], "D": ["C"] }""", "D", "C", [Load("C"), "[HotUpdate::LoadDll] load C failed", LOOP + "C\n\tD", Load("D"), Loaded("D")] },
        // The loop line names the waiting modules in the order their loads began, also after a module between them loaded.
        { """{ "P": ["Q"], "Q": [], "R": ["Q"] }""", "P,R", "", [Missing("Q"), Load("P"), Loaded("P"), Missing("Q"), LOOP + "Q\n\tR", Load("R"), Loaded("R")] },
        // A dependency outside the map is a module without dependencies.
        { """{ "A": ["X"] }""", "A", "", [Missing("X"), Load("A"), Loaded("A")] },
        { """{ "A": ["X"] }""", "A,X", "", [Load("X"), Loaded("X"), Load("A"), Loaded("A")] },
    };

    [Theory]
    [MemberData(nameof(Maps))]
    public void ModulesLoadDepthFirstWithLoopsReported(string map, string present, string junk, string[] expected)
    {
        PackageModules(map, present, junk);

        HotUpdateBoot.LoadHotUpdateDlls();

        Assert.Equal(expected, DllLines());
        Assert.All(m_Test.Log.LinesAt(LogLevel.Error), l => Assert.StartsWith(LOOP, l));
    }

    [Fact]
    public void ModuleBindsToTheDependencyLoadedBeforeIt()
    {
        m_Test.WritePackage("DLL/HotUpdateDlls.txt", """{ "ModB": ["ModA"], "ModA": [] }""");
        m_Test.WritePackage("DLL/ModA.dll.bytes", Image("ModA"));
        m_Test.WritePackage("DLL/ModB.dll.bytes", Image("ModB"));

        HotUpdateBoot.LoadHotUpdateDlls();

        Assert.Equal([Load("ModA"), Loaded("ModA"), Load("ModB"), Loaded("ModB")], DllLines());
        var modB = AppDomain.CurrentDomain.GetAssemblies().Single(a => a.GetName().Name == "ModB");
        Assert.NotSame(AssemblyLoadContext.Default, AssemblyLoadContext.GetLoadContext(modB));
        Assert.Equal("ModB uses ModA", modB.GetType("ModB.ModBInfo")!.GetMethod("Describe")!.Invoke(null, null));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LoadedModuleIsNotLoadedAgain(bool showRepeatError)
    {
        PackageModules("""{ "A": [] }""", "A", "");
        HotUpdateBoot.LoadHotUpdateDlls();
        m_Test.Log.Clear();

        Assert.False(HotUpdateBoot.LoadDll("A", showRepeatError));

        Assert.Equal(showRepeatError ? ["[HotUpdate::LoadDll] dll A has already loaded"] : [], DllLines());
    }

    [Fact]
    public void RestartSkipsLoadedModulesAndRetriesFailedOnes()
    {
        PackageModules("""{ "A": [], "C": [] }""", "A", "");
        HotUpdateBoot.LoadHotUpdateDlls();
        m_Test.WritePersist("DLL/C.dll.bytes", Image("ModA"));
        m_Test.Log.Clear();

        HotUpdateBoot.LoadHotUpdateDlls();

        Assert.Equal([Load("C"), Loaded("C")], DllLines());
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("\"A\"")]
    [InlineData("""{ "A": "B" }""")]
    [InlineData("""{ "A": [1] }""")]
    [InlineData("""{ "A": ["B", null] }""")]
    [InlineData("""{ "A": ["B"] """)]
    // Lone surrogates written as escapes: the reader parses them and throws only when the name is read.
    [InlineData("""{ "\udc00": [] }""")]
    [InlineData("""{ "A": ["\udc00"] }""")]
    public void ListThatIsNotAnObjectOfArraysLoadsNothing(string map)
    {
        PackageModules(map, "A,B", "");

        HotUpdateBoot.LoadHotUpdateDlls();

        Assert.Empty(DllLines());
        var error = Assert.Single(m_Test.Log.LinesAt(LogLevel.Error));
        Assert.StartsWith("[HotUpdate::LoadHotUpdateDlls] DLL/HotUpdateDlls.txt is not a JSON object of module names to arrays of module names: ", error);
    }

    // The image such a name would reach lies in the persistent folder, just above DLL/.
    [Theory]
    [InlineData("../A")]
    [InlineData("..\\A")]
    [InlineData("/A")]
    [InlineData("A\u0000")]
    public void ModuleNameThatIsNoFileNameIsNotRead(string name)
    {
        m_Test.WritePackage("DLL/HotUpdateDlls.txt", JsonSerializer.Serialize(new Dictionary<string, string[]> { ["B"] = [name] }));
        m_Test.WritePackage("DLL/B.dll.bytes", Image("ModA"));
        m_Test.WritePersist("A.dll.bytes", Image("ModA"));

        HotUpdateBoot.LoadHotUpdateDlls();

        Assert.Equal(["[HotUpdate::LoadDll] dll name " + name + " is not a file name in DLL/", Load("B"), Loaded("B")], DllLines());
        Assert.DoesNotContain(m_Test.Log.Lines, l => l.Contains("A.dll.bytes", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void MissingOrEmptyListLogsAndLoadsNothing(string? list)
    {
        if (list != null)
            m_Test.WritePackage("DLL/HotUpdateDlls.txt", list);

        HotUpdateBoot.LoadHotUpdateDlls();

        Assert.Equal(
            ["[HotUpdate::LoadHotUpdateDll] Start", "[HotUpdate::LoadHotUpdateDlls] can't read text in DLL/HotUpdateDlls.txt"],
            m_Test.Log.Lines.Where(l => l.Contains("LoadHotUpdateDll", StringComparison.Ordinal)).ToList());
        Assert.Equal(["[HotUpdate::LoadHotUpdateDlls] can't read text in DLL/HotUpdateDlls.txt"], m_Test.Log.LinesAt(LogLevel.Error));
    }

    public static TheoryData<string, string[]> MetadataLists => new()
    {
        // A final line feed leaves an empty last entry, looked up as "DLL/.bytes".
        {
            "HotUpdate.Tests.dll\nJunk.dll\n",
            [
                "LoadMetadataForAOTAssembly:HotUpdate.Tests.dll. mode:SuperSet ret:OK",
                "LoadMetadataForAOTAssembly:Junk.dll. mode:SuperSet ret:BAD_IMAGE",
                "[HotUpdate::LoadMetadataForAOTAssemblies] can't find  is empty",
            ]
        },
        // Entries are not trimmed: with CR LF every entry but the last keeps its carriage return.
        {
            "TestSupport.dll\r\nJunk.dll",
            [
                "[HotUpdate::LoadMetadataForAOTAssemblies] can't find TestSupport.dll\r is empty",
                "LoadMetadataForAOTAssembly:Junk.dll. mode:SuperSet ret:BAD_IMAGE",
            ]
        },
    };

    [Theory]
    [MemberData(nameof(MetadataLists))]
    public void MetadataOfEveryListedImageIsRegistered(string list, string[] expected)
    {
        m_Test.WritePackage("DLL/HotUpdateDlls.txt", "{}");
        m_Test.WritePackage("DLL/AOTMetaAssemblyFiles.txt", list);
        m_Test.WritePackage("DLL/HotUpdate.Tests.dll.bytes", File.ReadAllBytes(typeof(DllLoadingTests).Assembly.Location));
        m_Test.WritePackage("DLL/TestSupport.dll.bytes", File.ReadAllBytes(typeof(TestPlayer).Assembly.Location));
        m_Test.WritePackage("DLL/Junk.dll.bytes", s_Junk);

        new DllBoot().RunLoadGameDll();

        Assert.Equal(expected, m_Test.Log.Lines.Where(l => l.Contains("LoadMetadataForAOTAssembl", StringComparison.Ordinal)).ToList());
    }

    [Fact]
    public void MetadataEntryThatIsNoFileNameIsNotRead()
    {
        m_Test.WritePackage("DLL/HotUpdateDlls.txt", "{}");
        m_Test.WritePackage("DLL/AOTMetaAssemblyFiles.txt", "../HotUpdate.Tests.dll\nJunk.dll");
        m_Test.WritePersist("HotUpdate.Tests.dll.bytes", File.ReadAllBytes(typeof(DllLoadingTests).Assembly.Location));
        m_Test.WritePackage("DLL/Junk.dll.bytes", s_Junk);

        new DllBoot().RunLoadGameDll();

        Assert.Equal(
            ["[HotUpdate::LoadMetadataForAOTAssemblies] ../HotUpdate.Tests.dll is not a file name in DLL/", "LoadMetadataForAOTAssembly:Junk.dll. mode:SuperSet ret:BAD_IMAGE"],
            m_Test.Log.Lines.Where(l => l.Contains("LoadMetadataForAOTAssembl", StringComparison.Ordinal)).ToList());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void MissingOrEmptyMetadataListStillLoadsTheModules(string? list)
    {
        PackageModules("""{ "A": [] }""", "A", "");
        if (list != null)
            m_Test.WritePackage("DLL/AOTMetaAssemblyFiles.txt", list);

        new DllBoot().RunLoadGameDll();

        Assert.Equal(["[HotUpdate::LoadMetadataForAOTAssemblies] can't read text in DLL/AOTMetaAssemblyFiles.txt"], m_Test.Log.LinesAt(LogLevel.Error));
        Assert.Equal([Load("A"), Loaded("A")], DllLines());
    }

    [Fact]
    public void OnlyThePackagedListTurnsThePhaseOn()
    {
        m_Test.WritePersist("DLL/HotUpdateDlls.txt", """{ "A": [] }""");
        m_Test.WritePersist("DLL/A.dll.bytes", Image("ModA"));
        m_Test.WritePersist("DLL/AOTMetaAssemblyFiles.txt", "Engine.dll");

        new DllBoot().RunLoadGameDll();

        Assert.False(HotUpdateBoot.HasHotupdateDll());
        Assert.Empty(m_Test.Log.Lines);
    }

    [Fact]
    public void PersistentListAndImagesWinOverThePackage()
    {
        PackageModules("""{ "A": [] }""", "", "A");
        m_Test.WritePersist("DLL/HotUpdateDlls.txt", """{ "B": [] }""");
        m_Test.WritePersist("DLL/B.dll.bytes", Image("ModA"));

        new DllBoot().RunLoadGameDll();

        Assert.Equal([Load("B"), Loaded("B")], DllLines());
    }
}
