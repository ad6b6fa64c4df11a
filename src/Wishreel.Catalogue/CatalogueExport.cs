namespace Wishreel.Catalogue;

/// <summary>
/// Writes a catalogue as plain files: every address of the site becomes the file at that path, so
/// any static web server or CDN serving the folder answers what the live server answers, byte for
/// byte. Each file is written under a temporary name and moved into place when complete.
/// </summary>
public static class CatalogueExport
{
    /// <summary>Writes the catalogue of <paramref name="contentFolder"/>, addressed at <paramref name="address"/>, into <paramref name="folder"/>; returns the files written.</summary>
    public static int Write(string contentFolder, Uri address, string folder, Wishreel.Engine.Logger log)
    {
        var content = CatalogueContent.Read(contentFolder, log);
        var target = Path.GetFullPath(folder);
        if (target == content.Folder || target.StartsWith(content.Folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException($"the export folder {target} lies inside the content folder {content.Folder}; choose a folder outside it");
        var site = new CatalogueSite(content, address);
        foreach (var item in site.Items)
        {
            var file = Path.Combine(target, item.Path.Replace('/', Path.DirectorySeparatorChar));
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            var temp = file + $".partial-{Environment.ProcessId}";
            try
            {
                if (item.IsFeed) File.WriteAllBytes(temp, item.Body!);
                else File.Copy(item.File!, temp, overwrite: true);
                File.Move(temp, file, overwrite: true);
            }
            finally { if (File.Exists(temp)) File.Delete(temp); }
        }
        return site.Items.Count;
    }
}
