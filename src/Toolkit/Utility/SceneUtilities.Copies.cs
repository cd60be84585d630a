using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using Drawbridge.Platform.Core;

namespace Orvane.Utility;

public static partial class SceneUtilities
{
    private static readonly ConcurrentDictionary<Type, Action<object, object>> ValueCopiers = new();

    /// <summary>
    /// Copies <paramref name="other"/>'s state into <paramref name="comp"/> when both are of exactly the same class:
    /// first every writable property that class declares itself (a property whose read or write throws is skipped),
    /// then every field it declares itself, public or not; inherited members are left alone. Returns
    /// <paramref name="comp"/> as <typeparamref name="T"/>, or null (copying nothing) when the classes differ.
    /// The copier of each class is compiled once.
    /// </summary>
    public static T? GetCopyOf<T>(this Component comp, T other) where T : Component
    {
        if (comp.GetType() != other.GetType()) return null;
        ValueCopiers.GetOrAdd(comp.GetType(), BuildCopier)(comp, other);
        return comp as T;
    }

    /// <summary>Adds a new <typeparamref name="T"/> to <paramref name="go"/> and copies <paramref name="toAdd"/> into it.</summary>
    /// <remarks>A plain static call, not an extension: the scene object's own <c>AddComponent(component)</c> adds the
    /// instance it is given, and an instance method always wins over an extension of the same shape.</remarks>
    /// <returns>The new component, or null when <paramref name="toAdd"/> is of a class derived from <typeparamref name="T"/>
    /// (the new component then stays, with its initial state).</returns>
    public static T? AddComponent<T>(SceneObject go, T toAdd) where T : Component, new() =>
        go.AddComponent<T>().GetCopyOf(toAdd);

    private static Action<object, object> BuildCopier(Type type)
    {
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var method = new DynamicMethod($"CopyValues_{type.Name}", null, [typeof(object), typeof(object)], type.Module, skipVisibility: true);
        var il = method.GetILGenerator();
        foreach (var property in type.GetProperties(declared))
        {
            var get = property.GetGetMethod(nonPublic: true);
            var set = property.GetSetMethod(nonPublic: true);
            if (get is null || set is null || property.GetIndexParameters().Length > 0) continue;
            il.BeginExceptionBlock();
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Castclass, type);
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Castclass, type);
            il.Emit(OpCodes.Callvirt, get);
            il.Emit(OpCodes.Callvirt, set);
            il.BeginCatchBlock(typeof(Exception));
            il.Emit(OpCodes.Pop); // a property that fails is skipped; the copy goes on
            il.EndExceptionBlock();
        }
        foreach (var field in type.GetFields(declared))
        {
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Castclass, type);
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Castclass, type);
            il.Emit(OpCodes.Ldfld, field);
            il.Emit(OpCodes.Stfld, field);
        }
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<object, object>>();
    }
}
