using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Drawbridge.Platform.Core;

/// <summary>
/// Finds a component's operations by name, once per type and name, as compiled calls. This is how scheduled
/// calls and designer-made connections (a target and the name of one of its operations) reach code.
/// </summary>
public static class Operations
{
    private static readonly ConcurrentDictionary<(Type, string), Action<object>?> Plain = new();
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>The operation <paramref name="name"/> of <paramref name="type"/> that takes no arguments, or null.</summary>
    public static Action<object>? Find(Type type, string name) =>
        Plain.GetOrAdd((type, name), static key => Compile(key.Item1, key.Item2));

    /// <summary>The operation <paramref name="name"/> of <paramref name="type"/> that takes one <typeparamref name="TArg"/>, or null.</summary>
    public static Action<object, TArg>? Find<TArg>(Type type, string name) => WithArgument<TArg>.Find(type, name);

    internal static MethodInfo? Resolve(Type type, string name, Type[] parameters)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(name, Instance | BindingFlags.DeclaredOnly, binder: null, parameters, modifiers: null);
            if (m is not null && !m.IsGenericMethodDefinition) return m;
        }
        return null;
    }

    private static Action<object>? Compile(Type type, string name)
    {
        var method = Resolve(type, name, Type.EmptyTypes);
        if (method is null) return null;
        var target = Expression.Parameter(typeof(object), "target");
        var call = Expression.Call(Expression.Convert(target, method.DeclaringType!), method);
        return Expression.Lambda<Action<object>>(call, target).Compile();
    }

    private static class WithArgument<TArg>
    {
        private static readonly ConcurrentDictionary<(Type, string), Action<object, TArg>?> Cache = new();

        public static Action<object, TArg>? Find(Type type, string name) =>
            Cache.GetOrAdd((type, name), static key =>
            {
                var method = Resolve(key.Item1, key.Item2, [typeof(TArg)]);
                if (method is null) return null;
                var target = Expression.Parameter(typeof(object), "target");
                var argument = Expression.Parameter(typeof(TArg), "argument");
                var call = Expression.Call(Expression.Convert(target, method.DeclaringType!), method, argument);
                return Expression.Lambda<Action<object, TArg>>(call, target, argument).Compile();
            });
    }
}

/// <summary>Works out once per component type which moments it overrides, so the loop calls only those.</summary>
internal static class ComponentHooksCache
{
    private static readonly ConcurrentDictionary<Type, ComponentHooks> Cache = new();

    public static ComponentHooks For(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var hooks = ComponentHooks.None;
        if (Overrides(t, "OnFrame")) hooks |= ComponentHooks.Frame;
        if (Overrides(t, "OnLateFrame")) hooks |= ComponentHooks.LateFrame;
        if (Overrides(t, "OnPhysicsStep")) hooks |= ComponentHooks.PhysicsStep;
        if (Overrides(t, "OnBeforeFirstFrame")) hooks |= ComponentHooks.BeforeFirstFrame;
        if (Overrides(t, "OnApplicationPause")) hooks |= ComponentHooks.ApplicationPause;
        if (Overrides(t, "OnTriggerBegin") || Overrides(t, "OnTriggerOngoing") || Overrides(t, "OnTriggerEnd")
            || Overrides(t, "OnCollisionBegin") || Overrides(t, "OnCollisionOngoing") || Overrides(t, "OnCollisionEnd"))
            hooks |= ComponentHooks.Contacts;
        return hooks;
    });

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component);
    }
}
