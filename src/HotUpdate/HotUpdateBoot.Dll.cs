using System.Collections;
using System.Text.Json;
using Engine;
using Engine.Modules;

namespace HotUpdate;

/// <summary>Code-module phase: supplementary metadata first, then the game's modules in dependency order.</summary>
public partial class HotUpdateBoot
{
    private const string DLL_LIST_FILE = "DLL/HotUpdateDlls.txt";
    private const string AOT_LIST_FILE = "DLL/AOTMetaAssemblyFiles.txt";
    private const string NOT_A_FILE_NAME = " is not a file name in DLL/";

    // Modules whose load has begun and not succeeded: the chain being loaded and every failed module. A list
    // used as a set, because the loop line names them in the order their loads began; a HashSet reuses the
    // slot of a removed name and would print a later module first.
    private static readonly List<string> _waitLoadDlls = new();
    private static readonly HashSet<string> _LoadedDlls = new();
    private static OrderedDictionary<string, List<string>?> _dllRefs = new();

    /// <summary>Forgets every module load, as a fresh process has none; for tests, which share one process.</summary>
    internal static void ForgetModules()
    {
        _waitLoadDlls.Clear();
        _LoadedDlls.Clear();
        _dllRefs = new OrderedDictionary<string, List<string>?>();
    }

    protected IEnumerator LoadGameDll()
    {
        if (HasHotupdateDll())
        {
            LoadMetadataForAOTAssemblies();
            LoadHotUpdateDlls();
        }
        yield break;
    }

    /// <summary>Only the package decides whether the game has code modules; a patch cannot add the list.</summary>
    public static bool HasHotupdateDll() => PackageFiles.Exists(DLL_LIST_FILE);

    private static void LoadMetadataForAOTAssemblies()
    {
        var text = HotUpdateUtil.LoadTextInFile(AOT_LIST_FILE);
        if (string.IsNullOrEmpty(text))
        {
            SimpleLog.LogError("[HotUpdate::LoadMetadataForAOTAssemblies] can't read text in " + AOT_LIST_FILE);
            return;
        }
        foreach (var entry in text.Split('\n'))
        {
            if (!IsFileName(entry))
            {
                SimpleLog.LogError("[HotUpdate::LoadMetadataForAOTAssemblies] " + entry + NOT_A_FILE_NAME);
                continue;
            }
            var bytes = HotUpdateUtil.LoadBytesInFile("DLL/" + entry + ".bytes");
            if (bytes is { Length: > 0 })
            {
                const MetadataMode mode = MetadataMode.SuperSet;
                var ret = CodeModules.RegisterMetadata(bytes, mode);
                SimpleLog.Log(string.Format("LoadMetadataForAOTAssembly:{0}. mode:{1} ret:{2}", entry, mode, ret));
            }
            else
            {
                SimpleLog.Log("[HotUpdate::LoadMetadataForAOTAssemblies] can't find " + entry + " is empty");
            }
        }
    }

    public static void LoadHotUpdateDlls()
    {
        SimpleLog.Log("[HotUpdate::LoadHotUpdateDll] Start");
        var text = HotUpdateUtil.LoadTextInFile(DLL_LIST_FILE);
        if (string.IsNullOrEmpty(text))
        {
            SimpleLog.LogError("[HotUpdate::LoadHotUpdateDlls] can't read text in " + DLL_LIST_FILE);
            return;
        }
        var refs = ParseDllRefs(text, out var problem);
        if (refs == null)
        {
            SimpleLog.LogError("[HotUpdate::LoadHotUpdateDlls] " + DLL_LIST_FILE + " is not a JSON object of module names to arrays of module names: " + problem);
            return;
        }
        _dllRefs = refs;
        foreach (var name in _dllRefs.Keys)
            LoadDll(name, false);
    }

    public static bool LoadDll(string dll, bool showRepeatError)
    {
        if (_LoadedDlls.Contains(dll))
        {
            if (showRepeatError)
                SimpleLog.Log("[HotUpdate::LoadDll] dll " + dll + " has already loaded");
            return false;
        }
        if (!_waitLoadDlls.Contains(dll))
            _waitLoadDlls.Add(dll);
        if (_dllRefs.TryGetValue(dll, out var deps) && deps != null)
        {
            foreach (var dep in deps)
            {
                if (_waitLoadDlls.Contains(dep))
                    SimpleLog.LogError("[HotUpdate::LoadDll] dll has loop refrence:\n" + string.Join("\n\t", _waitLoadDlls));
                else
                    LoadDll(dep, false);
            }
        }
        if (!IsFileName(dll))
        {
            SimpleLog.LogError("[HotUpdate::LoadDll] dll name " + dll + NOT_A_FILE_NAME);
            return false;
        }
        var file = "DLL/" + dll + ".dll.bytes";
        var bytes = HotUpdateUtil.LoadBytesInFile(file);
        if (bytes == null || bytes.Length == 0)
        {
            SimpleLog.Log("[HotUpdate::LoadDll] can't find " + file + " is empty");
            return false;
        }
        SimpleLog.Log("[HotUpdate::LoadDll] load " + dll + " bytes");
        if (CodeModules.Load(bytes) == null)
        {
            SimpleLog.Log("[HotUpdate::LoadDll] load " + dll + " failed");
            return false;
        }
        _LoadedDlls.Add(dll);
        _waitLoadDlls.Remove(dll);
        SimpleLog.Log("[HotUpdate::LoadDll] load " + dll + " success");
        return true;
    }

    // Names come from lists that a patch may replace: a separator would reach files outside DLL/, and a
    // NUL would make the file lookup throw out of the phase.
    private static bool IsFileName(string name) => name.IndexOfAny(['/', '\\', '\0']) < 0;

    /// <summary>The dependency map in file order; null with the reason when the text is not one.</summary>
    private static OrderedDictionary<string, List<string>?>? ParseDllRefs(string text, out string problem)
    {
        var refs = new OrderedDictionary<string, List<string>?>();
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "the text is a JSON " + doc.RootElement.ValueKind;
                return null;
            }
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind == JsonValueKind.Null)
                {
                    refs[member.Name] = null;
                    continue;
                }
                if (member.Value.ValueKind != JsonValueKind.Array || member.Value.EnumerateArray().Any(d => d.ValueKind != JsonValueKind.String))
                {
                    problem = "the value of \"" + member.Name + "\" is not an array of names";
                    return null;
                }
                refs[member.Name] = member.Value.EnumerateArray().Select(d => d.GetString()!).ToList();
            }
        }
        // A name that is a lone surrogate written as an escape parses, and throws only when it is read.
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            problem = ex.Message;
            return null;
        }
        problem = "";
        return refs;
    }
}
