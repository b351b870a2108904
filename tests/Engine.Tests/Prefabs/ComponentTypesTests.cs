/*
 * Checks how ComponentTypes turns a name from a prefab into a component type. Known types resolve
 * by short or full name, with TryFind and Find giving the same answer. A type emitted while the
 * test runs is unknown until Register is called, after which both of its names work and an object
 * can be given such a component.
 */
using System.Reflection;
using System.Reflection.Emit;
using Engine.Assets.Prefabs;
using Engine.Core;
using Engine.Tests.Infrastructure;

namespace Engine.Tests.Prefabs;

/// <summary>Component types by name: nested, ambiguous and run-time types.</summary>
public sealed class ComponentTypesTests : EngineTest
{
    /// <summary>
    /// A nested type is written with a plus sign between the outer and inner name, as in
    /// Type.FullName.
    /// </summary>
    [Theory]
    [InlineData("PrefabProbe", typeof(PrefabProbe))]
    [InlineData("Engine.Tests.Prefabs.PrefabProbe", typeof(PrefabProbe))]
    [InlineData("Engine.Tests.Prefabs.ProbeTwinA+PrefabTwin", typeof(ProbeTwinA.PrefabTwin))]
    [InlineData("Slider", typeof(Engine.UI.Slider))]
    [InlineData("Engine.UI.Slider", typeof(Engine.UI.Slider))]
    [InlineData("Transform", typeof(Transform))]
    public void ANameResolvesByFullOrShortNameIncludingNestedTypes(string name, Type expected)
    {
        Assert.True(ComponentTypes.TryFind(name, out var type));
        Assert.Same(expected, type);
        Assert.Same(expected, ComponentTypes.Find(name));
    }

    [Fact]
    public void ATypeMadeAtRunTimeIsFoundOnceRegisteredAndANonComponentIsRefused()
    {
        // Registration outlives the test, so the Guid keeps the name unique and the first TryFind
        // is sure to miss.
        var name = "RunTimeProbe" + Guid.NewGuid().ToString("N");
        var module = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName(name), AssemblyBuilderAccess.Run).DefineDynamicModule(name);
        // "Made." is the namespace, so the bare name is the short name and "Made." plus the name
        // is the full one. CreateType supplies a public parameterless constructor, which
        // AddComponent needs.
        var made = module.DefineType("Made." + name, TypeAttributes.Public | TypeAttributes.Class, typeof(Behaviour)).CreateType();

        Assert.False(ComponentTypes.TryFind(name, out _));
        ComponentTypes.Register(made);

        Assert.Same(made, ComponentTypes.Find(name));
        Assert.Same(made, ComponentTypes.Find("Made." + name));
        Assert.IsType(made, new GameObject("Holder").AddComponent(ComponentTypes.Find(name)));
        // Register refuses a type unrelated to components, and also Behaviour itself, which is a
        // base to derive from.
        Assert.Throws<ArgumentException>(() => ComponentTypes.Register(typeof(string)));
        Assert.Throws<ArgumentException>(() => ComponentTypes.Register(typeof(Behaviour)));
    }
}
