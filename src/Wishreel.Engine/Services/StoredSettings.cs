namespace Wishreel.Engine;

/// <summary>
/// The running world's stored settings, for code that reads like "the stored setting IsLibLoaded".
/// The composition root installs a <see cref="SettingsStore"/> with <see cref="Install"/>; a world
/// without one gets the store in the user's config folder on first use.
/// </summary>
public static class StoredSettings
{
    public static SettingsStore Install(World world, SettingsStore store)
    {
        world.SetService(store);
        return store;
    }

    public static SettingsStore Store
    {
        get
        {
            var world = World.RequireCurrent();
            return world.GetOrAddService(() => new SettingsStore(log: world.Log));
        }
    }

    public static bool HasKey(string key) => Store.HasKey(key);
    public static string GetString(string key, string fallback = "") => Store.GetString(key, fallback);
    public static int GetInt(string key, int fallback = 0) => Store.GetInt(key, fallback);
    public static float GetFloat(string key, float fallback = 0f) => Store.GetFloat(key, fallback);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();
}
