using System.Collections;
using Wishreel.Engine;

namespace Wishreel.Player;

// Theme previews: a theme template inside a content bundle, fetched through the download cache
// and played in the main menu's overlay container.
public sealed partial class UserData
{
    /// <summary>The cache version of every theme bundle: a copy of this version is used without downloading.</summary>
    public const uint PreviewBundleVersion = 1;

    /// <summary>How long the preview waits for the download cache before giving up.</summary>
    const float CacheWaitSeconds = 5f;

    /// <summary>Starts the preview of the App state's theme bundle. No part of the player calls it.</summary>
    public void PrepareCompleted()
    {
        Debug.Log("Done Preparing Video");
        var app = App;
        StartRoutine(InstantiatePreviewObject(app.TheamURL, app.Theamname));
    }

    /// <summary>
    /// The preview task: reload the song, fetch the bundle at <paramref name="URL"/> (version 1,
    /// through the download cache), load its template <paramref name="Name"/>, and play it in the
    /// overlay container. A bundle that fails or lacks the asset ends the task there (logged).
    /// </summary>
    public IEnumerator InstantiatePreviewObject(string URL, string Name)
    {
        yield return App.LoadSong();

        // The cache is ready once its folder can be written; a folder that never can would hold
        // this task forever, so the wait is bounded and the task ends with the reason logged.
        var cache = BundleCache.Current;
        var waited = 0f;
        while (!cache.Ready && waited < CacheWaitSeconds)
        {
            waited += Time.UnscaledDeltaTime;
            yield return null;
        }
        if (!cache.Ready) { Debug.LogError($"Failed to load AssetBundle! The download cache folder {cache.Root} cannot be written"); yield break; }

        var load = ContentBundle.LoadFromAddressAsync(URL, PreviewBundleVersion, cache);
        yield return load;
        if (load.Bundle == null) { Debug.LogError($"Failed to load AssetBundle! {load.Error}"); yield break; }
        var bundle = load.Bundle;

        var asset = bundle.LoadAssetAsync<SceneObject>(Name);
        yield return asset;
        bundle.Unload(false);
        if (asset.Asset == null) { Debug.LogError($"The bundle {bundle.Name} has no theme \"{Name}\": {asset.Error}"); yield break; }

        var app = App;
        PreviousPreview = asset.Asset;
        SceneObject.Destroy(app.Pop());
        ClearParent();
        app.DestoyLoading();
        if (ContentCreater.Instance?.Parent1 is { } parent1) SceneObject.Instantiate(asset.Asset, parent1);
        app.EditedTextResponce = ReadData();
        IsAlowBack = true;
    }

    /// <summary>
    /// Forgets the last preview: the preview's own second child goes. The cell's "See" button
    /// belongs to the catalogue's theme cells, which show it again themselves.
    /// </summary>
    public void DestroyPreviousPreview()
    {
        if (PreviousPreview == null) return;
        if (PreviousPreview.ChildCount > 1) SceneObject.Destroy(PreviousPreview.GetChild(1));
    }
}
