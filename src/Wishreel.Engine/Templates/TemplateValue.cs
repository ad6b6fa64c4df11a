using System.Collections;
using System.Reflection;

namespace Wishreel.Engine;

/// <summary>
/// A field value read and checked from a template, not yet made: every build makes fresh lists and
/// data objects and points references at the objects of that build.
/// </summary>
internal abstract class TemplateValue
{
    public abstract object? Make(TemplateBuild build);

    /// <summary>Numbers, texts, enums, colours, vectors and shared assets: one value serves every build.</summary>
    public sealed class Constant(object? value) : TemplateValue
    {
        public override object? Make(TemplateBuild build) => value;
    }

    public sealed class ArrayOf(Type elementType, TemplateValue[] items) : TemplateValue
    {
        public override object? Make(TemplateBuild build)
        {
            var a = Array.CreateInstance(elementType, items.Length);
            for (int i = 0; i < items.Length; i++) a.SetValue(items[i].Make(build), i);
            return a;
        }
    }

    public sealed class ListOf(Type listType, TemplateValue[] items) : TemplateValue
    {
        public override object? Make(TemplateBuild build)
        {
            var list = (IList)Activator.CreateInstance(listType, items.Length)!;
            foreach (var item in items) list.Add(item.Make(build));
            return list;
        }
    }

    /// <summary>A plain data object: a fresh instance with the written fields set, the others at their defaults.</summary>
    public sealed class Data(Type type, FieldSetting[] fields) : TemplateValue
    {
        public override object? Make(TemplateBuild build)
        {
            var o = Activator.CreateInstance(type)!; // boxed for structs, so the fields can be set on it
            foreach (var f in fields) f.Apply(o, build);
            return o;
        }
    }

    public sealed class ObjectRef(int objectIndex) : TemplateValue
    {
        public override object? Make(TemplateBuild build) => build.Objects[objectIndex];
    }

    public sealed class TransformRef(int objectIndex) : TemplateValue
    {
        public override object? Make(TemplateBuild build) => build.Objects[objectIndex].Transform;
    }

    public sealed class ComponentRef(int objectIndex, int componentIndex) : TemplateValue
    {
        public override object? Make(TemplateBuild build) => build.Components[objectIndex][componentIndex];
    }
}

/// <summary>One field set to one value.</summary>
internal sealed record FieldSetting(FieldInfo Field, TemplateValue Value)
{
    public void Apply(object target, TemplateBuild build) => Field.SetValue(target, Value.Make(build));
}

/// <summary>The objects and components of one build of a template, by record index.</summary>
internal sealed class TemplateBuild(SceneObject[] objects, Component[][] components)
{
    public SceneObject[] Objects { get; } = objects;
    public Component[][] Components { get; } = components;
}
