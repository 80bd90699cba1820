using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.Loader;
using Engine;

namespace Engine.Tests.Documents;

/// <summary>
/// A code module made at run time in a load context of its own, as downloaded code is: it defines one scene
/// component type with a public field "Power".
/// </summary>
internal sealed class DownloadedModule
{
    public DownloadedModule(string typeName)
    {
        var context = new AssemblyLoadContext($"downloaded-{Guid.NewGuid():N}", isCollectible: true);
        using (context.EnterContextualReflection())
        {
            var assembly = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName($"Downloaded{Guid.NewGuid():N}"), AssemblyBuilderAccess.RunAndCollect);
            var module = assembly.DefineDynamicModule("Downloaded");
            var type = module.DefineType(typeName, TypeAttributes.Public | TypeAttributes.Sealed | TypeAttributes.Class, typeof(SceneComponent));
            type.DefineField("Power", typeof(int), FieldAttributes.Public);
            type.DefineDefaultConstructor(MethodAttributes.Public);
            ComponentType = type.CreateType();
        }

        Context = AssemblyLoadContext.GetLoadContext(ComponentType.Assembly);
    }

    public Type ComponentType { get; }

    public AssemblyLoadContext? Context { get; }
}
