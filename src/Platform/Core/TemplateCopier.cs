using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace Drawbridge.Platform.Core;

/// <summary>Marks a type whose instances are shared by reference between every copy of a template (data assets, meshes, clips).</summary>
public interface ISharedAsset;

/// <summary>
/// Marks a class as designer data: a record that a component holds (a wired call, a curve, an entry of a list),
/// which every copy of a template gets its own copy of. A class without this mark is shared by a copy.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class DesignerDataAttribute : Attribute;

/// <summary>
/// A field that holds run-time state rather than designer data: a copy starts with whatever the
/// component's constructor gives it.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute;

/// <summary>
/// Makes full copies of scene-object trees, from a template or from a live object. What a field holds decides
/// what the copy gets:
/// <list type="bullet">
/// <item>scene objects, transforms and components of the copied tree: the copy's matching part;</item>
/// <item>lists, arrays and records marked <see cref="DesignerDataAttribute"/>: copied, keeping their internal
/// sharing (two fields naming one record name one copied record, and a record that refers to itself is copied once);</item>
/// <item>anything else (shared assets, engine services, parts outside the tree): the same, shared reference;</item>
/// <item>fields marked <see cref="NotCopiedAttribute"/>, delegates, keyed or queued collections, and read-only
/// fields that hold no designer data: whatever the copy's constructor gave it.</item>
/// </list>
/// A field whose type cannot be copied safely (a pointer, or a struct holding one) is reported at the first copy
/// of its type. Each type gets a compiled field copier the first time it is copied.
/// </summary>
public static class TemplateCopier
{
    [ThreadStatic] private static CopyContext? reusable;

    public static SceneObject Copy(SceneObject source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var ctx = reusable ?? new CopyContext();
        reusable = null; // a copy made from inside a copy gets its own context
        try
        {
            var root = CloneObjects(source, ctx);
            foreach (var (from, to) in ctx.ComponentPairs)
            {
                to.enabledFlag = from.enabledFlag;
                ComponentCopier.For(from.GetType())(from, to, ctx);
            }
            return root;
        }
        finally
        {
            ctx.Clear();
            reusable = ctx;
        }
    }

    private static SceneObject CloneObjects(SceneObject source, CopyContext ctx)
    {
        var copy = new SceneObject(source.Name)
        {
            Tag = source.Tag,
            Layer = source.Layer,
            SurvivesSceneLoad = source.SurvivesSceneLoad,
        };
        copy.activeSelf = source.activeSelf;
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        ctx.Objects[source] = copy;

        foreach (var c in source.components)
        {
            if (c.destroyed) continue;
            var made = ComponentCopier.Create(c.GetType());
            made.owner = copy;
            copy.components.Add(made);
            ctx.Components[c] = made;
            ctx.ComponentPairs.Add((c, made));
        }
        foreach (var child in source.Transform.children)
        {
            if (child.SceneObject.destroyed) continue;
            var childCopy = CloneObjects(child.SceneObject, ctx);
            childCopy.Transform.SetParent(copy.Transform, keepWorldPlacement: false);
        }
        return copy;
    }

    /// <summary>Compiled per-type copiers for component fields.</summary>
    private static class ComponentCopier
    {
        private static readonly ConcurrentDictionary<Type, Func<Component>> Factories = new();
        private static readonly ConcurrentDictionary<Type, Action<object, object, CopyContext>> Copiers = new();

        public static Component Create(Type type) => Factories.GetOrAdd(type, static t =>
        {
            var ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
                ?? throw new InvalidOperationException($"{t.Name} needs a constructor without arguments to be copied.");
            var dm = new DynamicMethod($"New_{t.Name}", typeof(Component), Type.EmptyTypes, typeof(TemplateCopier).Module, skipVisibility: true);
            var il = dm.GetILGenerator();
            il.Emit(OpCodes.Newobj, ctor);
            il.Emit(OpCodes.Ret);
            return dm.CreateDelegate<Func<Component>>();
        })();

        public static Action<object, object, CopyContext> For(Type type) =>
            Copiers.GetOrAdd(type, static t => FieldCopier.Build(t, stopAt: typeof(Component), copyPlainValues: true));
    }

    internal static class FieldCopier
    {
        private static readonly MethodInfo MapMethod = typeof(CopyContext).GetMethod(nameof(CopyContext.Map))!;
        private static readonly ConcurrentDictionary<Type, bool> NeedsMappingCache = new();
        private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

        /// <summary>
        /// Builds dst.f = src.f (or dst.f = ctx.Map(src.f) where the value may need re-pointing or copying) for every
        /// copied instance field of <paramref name="type"/> and its bases up to <paramref name="stopAt"/>. With
        /// <paramref name="copyPlainValues"/> false only the fields that need mapping are written (the destination
        /// is already a member-wise clone). Throws, naming the type and the field, for a field it cannot copy safely.
        /// </summary>
        public static Action<object, object, CopyContext> Build(Type type, Type? stopAt, bool copyPlainValues)
        {
            var dm = new DynamicMethod($"Copy_{type.Name}", null, [typeof(object), typeof(object), typeof(CopyContext)], typeof(TemplateCopier).Module, skipVisibility: true);
            var il = dm.GetILGenerator();
            for (var t = type; t is not null && t != stopAt && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(Fields))
                {
                    if (!IsCopied(f)) continue;
                    if (Unsafe(f.FieldType) is { } unsafeType)
                        throw new InvalidOperationException(
                            $"{t.Name}.{f.Name} cannot be copied: its {unsafeType.Name} is not safe to copy. Mark the field [NotCopied] if it is run-time state.");
                    bool map = NeedsMapping(f.FieldType);
                    if (!map && !copyPlainValues) continue;
                    il.Emit(OpCodes.Ldarg_1);
                    EmitAccess(il, type);
                    if (map) il.Emit(OpCodes.Ldarg_2);
                    il.Emit(OpCodes.Ldarg_0);
                    EmitAccess(il, type);
                    il.Emit(OpCodes.Ldfld, f);
                    if (map) il.Emit(OpCodes.Call, MapMethod.MakeGenericMethod(f.FieldType));
                    il.Emit(OpCodes.Stfld, f);
                }
            }
            il.Emit(OpCodes.Ret);
            return dm.CreateDelegate<Action<object, object, CopyContext>>();
        }

        private static void EmitAccess(ILGenerator il, Type type)
        {
            if (type.IsValueType) il.Emit(OpCodes.Unbox, type); // a pointer into the box, so fields can be written
            else il.Emit(OpCodes.Castclass, type);
        }

        /// <summary>
        /// Whether a copy takes this field from its source. Run-time state is left as the constructor made it:
        /// marked fields, delegates, keyed or queued collections, and read-only fields that hold no designer data
        /// (the constructor's own helper objects).
        /// </summary>
        private static bool IsCopied(FieldInfo f)
        {
            if (f.IsDefined(typeof(NotCopiedAttribute)) || IsRunTimeOnly(f.FieldType)) return false;
            return !f.IsInitOnly || IsDesignerContainer(f.FieldType);
        }

        /// <summary>Delegates and keyed or queued collections are run-time wiring, never designer data.</summary>
        internal static bool IsRunTimeOnly(Type type)
        {
            if (typeof(Delegate).IsAssignableFrom(type)) return true;
            if (type.IsArray || type == typeof(string) || IsList(type)) return false;
            return typeof(IEnumerable).IsAssignableFrom(type) && !typeof(ISharedAsset).IsAssignableFrom(type);
        }

        internal static bool IsList(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);

        /// <summary>Lists, arrays and designer records: what a copy gets its own copy of.</summary>
        internal static bool IsDesignerContainer(Type type) =>
            type.IsArray || IsList(type) || (type.IsClass && type.IsDefined(typeof(DesignerDataAttribute), inherit: true));

        /// <summary>The type that makes a field unsafe to copy (a pointer, alone or inside a struct), or null.</summary>
        private static Type? Unsafe(Type type, int depth = 0)
        {
            if (type.IsPointer || type.IsFunctionPointer || type.IsUnmanagedFunctionPointer || type.IsByRef || type.IsByRefLike) return type;
            if (!type.IsValueType || type.IsPrimitive || type.IsEnum || depth > 8) return null;
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                if (f.FieldType != type && Unsafe(f.FieldType, depth + 1) is not null) return type;
            return null;
        }

        /// <summary>
        /// Whether a value of this static type may hold something a copy must re-point or duplicate: a part of the
        /// tree, a list, an array or a designer record. A sealed class of any other kind is simply shared; an open
        /// type (an interface, a base class, object) is looked at value by value.
        /// </summary>
        internal static bool NeedsMapping(Type t) => NeedsMappingCache.GetOrAdd(t, static t =>
        {
            if (t.IsPrimitive || t.IsEnum || t.IsPointer || t == typeof(string) || t == typeof(decimal)) return false;
            if (typeof(ISharedAsset).IsAssignableFrom(t) || typeof(Type).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t)) return false;
            if (t.IsValueType)
            {
                // A struct needs mapping only when one of its fields does.
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                    if (f.FieldType != t && NeedsMapping(f.FieldType)) return true;
                return false;
            }
            if (IsDesignerContainer(t) || typeof(SceneObject).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t)) return true;
            return !t.IsSealed;
        });
    }
}

/// <summary>The correspondences of one copy: source part to copied part, and each copied record.</summary>
public sealed class CopyContext
{
    private static readonly ConcurrentDictionary<Type, Func<object, CopyContext, object>?> ObjectCopiers = new();
    private static readonly Func<object, object> CloneShallow =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<Func<object, object>>();

    internal readonly Dictionary<SceneObject, SceneObject> Objects = new(ReferenceEqualityComparer.Instance);
    internal readonly Dictionary<Component, Component> Components = new(ReferenceEqualityComparer.Instance);
    internal readonly List<(Component From, Component To)> ComponentPairs = new();
    private readonly Dictionary<object, object> copied = new(ReferenceEqualityComparer.Instance);

    internal void Clear()
    {
        Objects.Clear();
        Components.Clear();
        ComponentPairs.Clear();
        copied.Clear();
    }

    /// <summary>The copy's counterpart of <paramref name="value"/>: re-pointed, duplicated, or the same shared value.</summary>
    public T Map<T>(T value)
    {
        if (value is null) return value;
        if (typeof(T).IsValueType) return StructCopy<T>.Copy(value, this);
        return (T)MapObject(value);
    }

    private object MapObject(object value)
    {
        switch (value)
        {
            case SceneObject o: return Objects.TryGetValue(o, out var mo) ? mo : o;
            case Transform t: return Objects.TryGetValue(t.SceneObject, out var mt) ? mt.Transform : t;
            case Component c: return Components.TryGetValue(c, out var mc) ? mc : c;
            case ISharedAsset: return value;
        }
        if (copied.TryGetValue(value, out var done)) return done;
        var copier = ObjectCopiers.GetOrAdd(value.GetType(), BuildObjectCopier);
        return copier is null ? value : copier(value, this);
    }

    /// <summary>Records a copy before its fields are filled, so that shared and self-referring records are copied once.</summary>
    internal void Remember(object original, object copy) => copied[original] = copy;

    /// <summary>How a value of this run-time type is copied; null when it is shared.</summary>
    private static Func<object, CopyContext, object>? BuildObjectCopier(Type type)
    {
        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            return typeof(CopyContext).GetMethod(nameof(CopyArray), BindingFlags.Static | BindingFlags.NonPublic)!
                .MakeGenericMethod(element).CreateDelegate<Func<object, CopyContext, object>>();
        }
        if (TemplateCopier.FieldCopier.IsList(type))
        {
            return typeof(CopyContext).GetMethod(nameof(CopyList), BindingFlags.Static | BindingFlags.NonPublic)!
                .MakeGenericMethod(type.GetGenericArguments()[0]).CreateDelegate<Func<object, CopyContext, object>>();
        }
        if (!TemplateCopier.FieldCopier.IsDesignerContainer(type)) return null;
        var fix = TemplateCopier.FieldCopier.Build(type, stopAt: null, copyPlainValues: false);
        return (value, ctx) =>
        {
            var copy = CloneShallow(value);
            ctx.Remember(value, copy);
            fix(value, copy, ctx);
            return copy;
        };
    }

    private static object CopyArray<TElement>(object value, CopyContext ctx)
    {
        var source = (TElement[])value;
        var copy = (TElement[])source.Clone();
        ctx.Remember(value, copy);
        if (TemplateCopier.FieldCopier.NeedsMapping(typeof(TElement)))
            for (int i = 0; i < copy.Length; i++) copy[i] = ctx.Map(source[i]);
        return copy;
    }

    private static object CopyList<TElement>(object value, CopyContext ctx)
    {
        var source = (List<TElement>)value;
        var copy = new List<TElement>(source.Count);
        ctx.Remember(value, copy);
        if (TemplateCopier.FieldCopier.NeedsMapping(typeof(TElement)))
            foreach (var item in source) copy.Add(ctx.Map(item));
        else
            copy.AddRange(source);
        return copy;
    }

    private static class StructCopy<T>
    {
        private static readonly Action<object, object, CopyContext>? Fix =
            TemplateCopier.FieldCopier.NeedsMapping(typeof(T)) ? TemplateCopier.FieldCopier.Build(typeof(T), stopAt: null, copyPlainValues: false) : null;

        public static T Copy(T value, CopyContext ctx)
        {
            if (Fix is null) return value;
            object source = value!;
            object copy = value!; // a second, separate box of the same value
            Fix(source, copy, ctx);
            return (T)copy;
        }
    }
}
