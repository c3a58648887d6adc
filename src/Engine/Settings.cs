namespace Engine;

/// <summary>The current player's settings store.</summary>
public static class Settings
{
    public static string GetString(string key, string defaultValue = "") => Player.Current.Settings.GetString(key, defaultValue);

    public static bool HasKey(string key) => Player.Current.Settings.HasKey(key);

    public static void SetString(string key, string value) => Player.Current.Settings.SetString(key, value);

    public static void DeleteKey(string key) => Player.Current.Settings.DeleteKey(key);
}
