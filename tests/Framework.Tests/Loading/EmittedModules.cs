/*
 * BuildPair emits two assemblies without a compiler and returns them as bytes, so loader tests can
 * choose which of the two to load and when.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Framework.Tests.Loading;

/// <summary>Builds small module images in memory: a base module and a module whose type derives from the base module's.</summary>
internal static class EmittedModules
{
    public static (byte[] BaseImage, byte[] DerivedImage) BuildPair(string prefix)
    {
        var baseBuilder = new PersistedAssemblyBuilder(new AssemblyName(prefix + ".Base"), typeof(object).Assembly);
        var baseModule = baseBuilder.DefineDynamicModule(prefix + ".Base");
        var baseType = baseModule.DefineType(prefix + ".Base.Shape", TypeAttributes.Public | TypeAttributes.Class);
        baseType.DefineDefaultConstructor(MethodAttributes.Public);
        // Completes the base type before another type is derived from it.
        baseType.CreateType();

        var derivedBuilder = new PersistedAssemblyBuilder(new AssemblyName(prefix + ".Derived"), typeof(object).Assembly);
        var derivedModule = derivedBuilder.DefineDynamicModule(prefix + ".Derived");
        // Passing the other assembly's type as parent makes the derived image refer to the base
        // assembly by name, which is the dependency the tests rely on.
        var derivedType = derivedModule.DefineType(prefix + ".Derived.Circle", TypeAttributes.Public | TypeAttributes.Class, baseType);
        derivedType.DefineDefaultConstructor(MethodAttributes.Public);
        derivedType.CreateType();

        return (Save(baseBuilder), Save(derivedBuilder));
    }

    private static byte[] Save(PersistedAssemblyBuilder builder)
    {
        using var stream = new MemoryStream();
        builder.Save(stream);
        // Copies exactly the bytes written, and the copy outlives the stream.
        return stream.ToArray();
    }
}
