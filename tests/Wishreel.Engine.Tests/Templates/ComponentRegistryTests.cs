/*
 * Checks the table that maps component names in templates to .NET types. Names must lead to one
 * type each, so a clash is an error whether it comes from a single Register or from a whole
 * assembly. The tests build their own registries where they add types, and only read the shared
 * default one.
 */
using System.Reflection;
using System.Reflection.Emit;
using Wishreel.Engine;

namespace Wishreel.Engine.Tests.Templates;

public class ComponentRegistryTests
{
    [Fact]
    public void The_default_registry_holds_the_engines_public_components_by_simple_name()
    {
        var names = ComponentRegistry.Default.Names;
        foreach (var t in typeof(Component).Assembly.GetTypes().Where(t => t.IsPublic && !t.IsAbstract && t.IsSubclassOf(typeof(Component))))
            Assert.Same(t, ComponentRegistry.Default.Find(t.Name));
        Assert.Equal(names.Count, names.Distinct().Count());
    }

    public sealed class Duplicate : Component { }

    [Fact]
    public void One_name_for_two_types_is_an_error_and_the_same_type_again_is_not()
    {
        var r = TemplateFixtures.Registry();
        r.Register<Pulse>(); // again: nothing changes
        // The explicit name takes the place of the type's own, so Duplicate collides with Pulse
        // here and is accepted as "Twin" below.
        var e = Assert.Throws<InvalidOperationException>(() => r.Register<Duplicate>("Pulse"));
        Assert.Contains("already registered", e.Message);
        r.Register<Duplicate>("Twin");
        Assert.Same(typeof(Duplicate), r.Find("Twin"));
        Assert.Equal("Twin", r.NameOf(typeof(Duplicate)));
        // A name that was not registered gives null, even if it is a real .NET type name, so
        // template text cannot reach arbitrary types.
        Assert.Null(r.Find("System.Object"));
        Assert.Throws<ArgumentException>(() => r.Register(typeof(string), "Text"));
        Assert.Throws<ArgumentException>(() => r.Register<Duplicate>("Not a name"));
    }

    [Fact]
    public void Registering_an_assembly_with_two_public_components_of_one_name_fails()
    {
        // Two public types with one simple name are built in memory, in the namespaces Left and
        // Right. Declared in this test assembly, they would get in the way of anything that
        // registers it as a whole.
        var asm = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("Twins"), AssemblyBuilderAccess.Run);
        var module = asm.DefineDynamicModule("Twins");
        foreach (var ns in new[] { "Left", "Right" })
        {
            var t = module.DefineType($"{ns}.Twin", TypeAttributes.Public | TypeAttributes.Sealed, typeof(Component));
            t.DefineDefaultConstructor(MethodAttributes.Public);
            t.CreateType();
        }
        var r = new ComponentRegistry();
        var e = Assert.Throws<InvalidOperationException>(() => r.RegisterAssembly(asm));
        Assert.Contains("'Twin' is used by Left.Twin and Right.Twin", e.Message);
        Assert.Empty(r.Names); // nothing of the assembly was registered
    }
}
