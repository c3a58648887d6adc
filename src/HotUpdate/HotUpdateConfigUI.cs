using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.UI;

namespace HotUpdate;

/// <summary>
/// The configuration editor: the client configuration as rows of key path and value text, members of
/// nested objects flattened into rows of their own. A save makes the edited configuration the override of
/// the packaged one. Rows are built only by <see cref="ResetConfig"/>.
/// </summary>
public class HotUpdateConfigUI : Component
{
    private static readonly JsonSerializerOptions m_ArrayJson = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public const string SAVED = "已保存，下次启动时生效 · Saved: it applies from the next start";

    public const string CLEARED = "已清除补丁，下次启动时重新下载 · Downloaded content cleared: the next start downloads it again";

    // Beyond this many places a number's decimal notation is mostly zeros: it shows as written.
    private const int MAX_SHIFT = 100;

    public static HotUpdateConfigUI? Instance { get; set; }

    public Template? rowTmpl;

    public SceneObject? contentTrans;

    /// <summary>Where the panel says that a save or a clear happened; the panel goes without when the scene sets none.</summary>
    public TextLabel? statusText;

    private OrderedDictionary<string, JsonNode?> configs = new();

    private bool isDirty;

    // The scene holds the panel active so that it wakes with the scene; it is shown only when opened.
    public override void OnWake()
    {
        Instance = this;
        Object.SetActive(false);
    }

    /// <summary>Shows the panel over everything else on screen, the running game included.</summary>
    public static void OpenSettings()
    {
        if (Instance is not { IsAlive: true } panel)
            return;
        panel.Object.SetActive(true);
        panel.Object.Root.SetAsLastSibling();
        panel.Say("");
    }

    public void SaveQuit()
    {
        if (!isDirty)
        {
            Object.SetActive(false);
            return;
        }
        // Without a loading screen there is nobody to ask: the button does what it says.
        if (HotUpdateUI.Instance is not { IsAlive: true } screen)
        {
            SaveConfig();
            Object.SetActive(false);
            return;
        }
        screen.ShowBox("提示", "存在改变了的配置，是否确定应用？", new[]
        {
            new HotUpdateUI.BtnData { text = "确定", callback = SaveConfig, isHideOnClick = true },
            new HotUpdateUI.BtnData { text = "取消", callback = null, isHideOnClick = true },
        });
    }

    public void SaveConfig()
    {
        if (!isDirty)
            return;
        isDirty = false;
        HotUpdateConfig.Instance.RefreshClientCfg(configs);
        Say(SAVED);
    }

    public void ResetConfig()
    {
        HotUpdateConfig.Instance.ResetClientCfg();
        InitConfigs();
        // A word of an earlier save no longer holds.
        Say("");
    }

    public void ClearPatch()
    {
        HotUpdateUtil.ClearPersist();
        Say(CLEARED);
    }

    private void Say(string text)
    {
        if (statusText != null)
            statusText.text = text;
    }

    private void InitConfigs()
    {
        HotUpdateConfig.Instance.InitVersions();
        configs = new OrderedDictionary<string, JsonNode?>(HotUpdateConfig.Instance.ClientCfg ?? new OrderedDictionary<string, JsonNode?>());
        if (contentTrans != null)
            for (var i = contentTrans.Children.Count - 1; i >= 0; i--)
                SceneObject.Destroy(contentTrans.Children[i]);
        foreach (var (key, value) in configs)
            LoadRow(key, value);
    }

    private void LoadRow(string title, JsonNode? value)
    {
        if (value is JsonObject obj)
        {
            foreach (var (name, member) in obj)
                LoadRow(string.Format("{0}/{1}", title, name), member);
            return;
        }
        // Without a template or a container set in the scene there is nowhere to show a row.
        if (value == null || rowTmpl == null || contentTrans == null)
            return;
        var row = SceneObject.Instantiate(rowTmpl, contentTrans);
        row.SetActive(true);
        row.FindChild("Title")!.GetComponent<TextLabel>()!.text = title;
        var field = row.FindChild("InputField")!.GetComponent<InputField>()!;
        field.text = ValueText(value);
        field.OnValueChanged.AddHandler(text =>
        {
            isDirty = true;
            UpdateValue(title, text);
        });
    }

    private void UpdateValue(string title, string value)
    {
        var pieces = title.Split('/');
        if (pieces.Length == 1)
        {
            configs[title] = JsonValue.Create(value);
            return;
        }
        if (!configs.TryGetValue(pieces[0], out var node) || node is not JsonObject current)
            return;
        for (var i = 1; i < pieces.Length - 1; i++)
        {
            if (current[pieces[i]] is not JsonObject next)
                return;
            current = next;
        }
        EngineLog.Info(value);
        current[pieces[^1]] = JsonValue.Create(value);
    }

    /// <summary>A value as a person edits it: a text without quotes, a number in decimal, True or False, an array as indented JSON.</summary>
    private static string ValueText(JsonNode value) => value.GetValueKind() switch
    {
        JsonValueKind.String => value.GetValue<string>(),
        JsonValueKind.True => "True",
        JsonValueKind.False => "False",
        JsonValueKind.Number => DecimalText(value.ToJsonString()),
        _ => value.ToJsonString(m_ArrayJson),
    };

    /// <summary>
    /// A JSON number in decimal notation, digit for digit (1e-30 is 0.000000000000000000000000000001,
    /// which no binary or decimal type holds); its JSON text when its exponent is beyond <see cref="MAX_SHIFT"/>.
    /// </summary>
    private static string DecimalText(string json)
    {
        var e = json.IndexOfAny(['e', 'E']);
        if (e < 0)
            return json;
        if (!int.TryParse(json.AsSpan(e + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var exponent) || Math.Abs(exponent) > MAX_SHIFT)
            return json;
        var sign = json.StartsWith('-') ? "-" : "";
        var mantissa = json[sign.Length..e];
        var dot = mantissa.IndexOf('.');
        var digits = dot < 0 ? mantissa : mantissa.Remove(dot, 1);
        // Where the point stands in the digits once the exponent is applied.
        var point = (dot < 0 ? mantissa.Length : dot) + exponent;
        var whole = point <= 0 ? "0" : digits.PadRight(point, '0')[..point].TrimStart('0');
        var fraction = point <= 0 ? new string('0', -point) + digits : point < digits.Length ? digits[point..] : "";
        return sign + (whole.Length == 0 ? "0" : whole) + (fraction.Length == 0 ? "" : "." + fraction);
    }
}
