namespace Wishreel.Engine;

/// <summary>
/// A template file read and fully checked: every type, field, value, reference and asset is known
/// to be good, so building it cannot fail half-way. Build it as often as needed; each build is a
/// fresh detached tree.
/// </summary>
public sealed class TemplateDocument
{
    internal sealed record ComponentSpec(Type Type, bool Enabled, FieldSetting[] Fields);

    internal sealed record ObjectSpec(
        string Path, string Name, int ParentIndex, bool Active, string? Tag,
        FieldSetting[] Rect, ComponentSpec[] Components, int Line);

    internal readonly ObjectSpec[] objects;

    /// <summary>The file it was read from, as named in messages.</summary>
    public string File { get; }

    /// <summary>The path of every object, in file order.</summary>
    public IReadOnlyList<string> ObjectPaths => objects.Select(o => o.Path).ToArray();

    /// <summary>The paths of the root objects (objects without a parent), in file order.</summary>
    public IReadOnlyList<string> RootPaths => objects.Where(o => o.ParentIndex < 0).Select(o => o.Path).ToArray();

    internal TemplateDocument(string file, ObjectSpec[] objects)
    {
        File = file;
        this.objects = objects;
    }

    /// <summary>Makes the root objects (detached), in file order; children in file order under their parents.</summary>
    public IReadOnlyList<SceneObject> BuildRoots()
    {
        var made = BuildAll();
        return Enumerable.Range(0, objects.Length).Where(i => objects[i].ParentIndex < 0).Select(i => made[i]).ToArray();
    }

    /// <summary>
    /// Builds the tree once and lets every <see cref="ITemplateChecked"/> component judge it (an animator's
    /// tracks name objects of this tree), so such faults are refused at load like any other.
    /// </summary>
    internal void CheckComponents()
    {
        if (!objects.Any(o => o.Components.Any(c => typeof(ITemplateChecked).IsAssignableFrom(c.Type)))) return;
        var made = BuildAll();
        for (int i = 0; i < objects.Length; i++)
            foreach (var c in made[i].Components)
                if (c is ITemplateChecked checkedComponent)
                    foreach (var problem in checkedComponent.CheckTemplate())
                        throw new TemplateException(File, objects[i].Path, $"{c.GetType().Name}: {problem}", objects[i].Line);
    }

    SceneObject[] BuildAll()
    {
        var made = new SceneObject[objects.Length];
        var comps = new Component[objects.Length][];
        for (int i = 0; i < objects.Length; i++)
        {
            var record = objects[i];
            var o = new SceneObject(record.Name);
            if (record.Tag != null) o.Tag = record.Tag;
            made[i] = o;
            comps[i] = record.Components.Select(c => o.AddComponent(c.Type)).ToArray();
        }
        for (int i = 0; i < objects.Length; i++)
            if (objects[i].ParentIndex >= 0) made[i].SetParent(made[objects[i].ParentIndex]);

        var build = new TemplateBuild(made, comps);
        for (int i = 0; i < objects.Length; i++)
        {
            var record = objects[i];
            foreach (var f in record.Rect) f.Apply(made[i].Transform, build);
            for (int c = 0; c < record.Components.Length; c++)
            {
                foreach (var f in record.Components[c].Fields) f.Apply(comps[i][c], build);
                comps[i][c].Enabled = record.Components[c].Enabled;
            }
            // Inactive last, so nothing above depends on the order of activation.
            if (!record.Active) made[i].SetActive(false);
        }
        return made;
    }

    /// <summary>Makes the template's one root object (detached). A file with several roots is a scene, not a template.</summary>
    public SceneObject Build()
    {
        var roots = RootPaths;
        if (roots.Count != 1)
            throw new TemplateException(File, TemplateException.NoObject,
                $"a template has exactly one root object; this file has {roots.Count} ({string.Join(", ", roots)})");
        return BuildRoots()[0];
    }
}
