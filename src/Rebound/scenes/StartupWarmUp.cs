using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using Rebound.Platform;
using Rebound.State;
using Debug = Rebound.Platform.Debug;

namespace Rebound.Scenes;

/// <summary>
/// Work done ahead on one worker thread while the first screen is up, so that the first click on a level meets
/// read maps and compiled code instead of waiting for them:
/// <list type="number">
/// <item>every level's map is read and checked (the current level and the ones after it first) and kept for its load;</item>
/// <item>every method of the given assemblies is prepared: compiled now where the build has no ahead-of-time code for it.</item>
/// </list>
/// The worker only reads files and compiles; it never touches the engine, a scene or a game object, so the main
/// thread's frames go on as before. It logs one line when it is done.
/// </summary>
public static class StartupWarmUp
{
    const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Starts the worker; <paramref name="maps"/> may be null (nothing read ahead, for map makers whose files change under them).</summary>
    public static Thread Start(TiledSceneSource maps, IReadOnlyList<Assembly> code)
    {
        int firstLevel = Math.Clamp(GameManager.CurrentLevel, 1, GameManager.TotalLevelsInCampaign);
        var worker = new Thread(() => Run(maps, code, firstLevel)) { IsBackground = true, Name = "warm-up", Priority = ThreadPriority.BelowNormal };
        worker.Start();
        return worker;
    }

    static void Run(TiledSceneSource maps, IReadOnlyList<Assembly> code, int firstLevel)
    {
        try
        {
            var clock = Stopwatch.StartNew();
            int read = maps?.ReadAhead(LevelOrder(firstLevel)) ?? 0;
            double mapsMs = clock.Elapsed.TotalMilliseconds;
            int prepared = 0;
            foreach (var a in code) prepared += PrepareMethods(a);
            Debug.Log(string.Create(CultureInfo.InvariantCulture,
                $"warm-up: {read} level maps read ahead in {mapsMs:F0} ms, {prepared} methods prepared in {clock.Elapsed.TotalMilliseconds - mapsMs:F0} ms"));
        }
        catch (Exception e) { Debug.LogError($"warm-up stopped: {e.GetType().Name}: {e.Message}"); }
    }

    /// <summary>The level the menu will most likely open first, the ones after it, then the ones before.</summary>
    internal static IEnumerable<string> LevelOrder(int firstLevel)
    {
        int total = GameManager.TotalLevelsInCampaign;
        for (int i = 0; i < total; i++) yield return "Level" + ((firstLevel - 1 + i) % total + 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Prepares every method with code of its own of the assembly's types; then the methods of the generic types its
    /// code closes over value types (a list of points, a dictionary keyed by a struct), which have no code until
    /// something asks for them; and generic code shared by reference types, once, through <c>object</c>.
    /// </summary>
    static int PrepareMethods(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = Array.FindAll(e.Types, t => t != null); }
        int prepared = 0;
        var closed = new HashSet<Type>();
        foreach (var type in types)
        {
            var own = type.ContainsGenericParameters ? SharedInstance(type) : type;
            if (own == null) continue;
            foreach (var m in own.GetMethods(Declared))
            {
                prepared += m.ContainsGenericParameters ? PrepareShared(m) : Prepare(m);
                if (!type.ContainsGenericParameters) CollectClosedTypes(m, closed);
            }
            foreach (var c in own.GetConstructors(Declared))
            {
                prepared += Prepare(c);
                if (!type.ContainsGenericParameters) CollectClosedTypes(c, closed);
            }
            foreach (var f in type.GetFields(Declared)) AddClosed(f.FieldType, closed);
        }
        foreach (var t in closed)
        {
            foreach (var m in t.GetMethods(Declared)) if (!m.ContainsGenericParameters) prepared += Prepare(m);
            foreach (var c in t.GetConstructors(Declared)) prepared += Prepare(c);
        }
        return prepared;
    }

    static int Prepare(MethodBase m)
    {
        if (m.IsAbstract || m.ContainsGenericParameters) return 0;
        if ((m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return 0;
        try { RuntimeHelpers.PrepareMethod(m.MethodHandle); return 1; }
        catch (Exception) { return 0; }   // a method the runtime won't compile ahead is compiled when first called, as before
    }

    /// <summary>A generic method's code shared by every reference type (its parameters made <c>object</c>, or their class constraint).</summary>
    static int PrepareShared(MethodInfo m)
    {
        if (m.IsAbstract || !m.IsGenericMethodDefinition || m.DeclaringType.ContainsGenericParameters) return 0;
        var args = SharedArguments(m.GetGenericArguments());
        if (args == null) return 0;
        try { return Prepare(m.MakeGenericMethod(args)); }
        catch (ArgumentException) { return 0; }
    }

    static Type SharedInstance(Type type)
    {
        if (!type.IsGenericTypeDefinition || type.IsInterface) return null;
        var args = SharedArguments(type.GetGenericArguments());
        if (args == null) return null;
        try { return type.MakeGenericType(args); }
        catch (ArgumentException) { return null; }
    }

    static Type[] SharedArguments(Type[] parameters)
    {
        var args = new Type[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            if ((p.GenericParameterAttributes & GenericParameterAttributes.NotNullableValueTypeConstraint) != 0) return null;
            args[i] = typeof(object);
            foreach (var c in p.GetGenericParameterConstraints())
            {
                if (c.ContainsGenericParameters) return null;
                if (!c.IsInterface) args[i] = c;
            }
        }
        return args;
    }

    /// <summary>The closed generic types a method's signature, locals and code name (a list it makes, a sort it calls), and their type arguments.</summary>
    static void CollectClosedTypes(MethodBase m, HashSet<Type> closed)
    {
        try
        {
            if (m is MethodInfo mi) AddClosed(mi.ReturnType, closed);
            foreach (var p in m.GetParameters()) AddClosed(p.ParameterType, closed);
            var body = m.GetMethodBody();
            if (body == null) return;
            foreach (var v in body.LocalVariables) AddClosed(v.LocalType, closed);
            var il = body.GetILAsByteArray();
            if (il != null) CollectFromCode(m, il, closed);
        }
        catch (Exception) { /* a signature that doesn't resolve is left to the JIT */ }
    }

    static readonly Dictionary<short, System.Reflection.Emit.OpCode> OpCodesByValue = AllOpCodes();

    static Dictionary<short, System.Reflection.Emit.OpCode> AllOpCodes()
    {
        var all = new Dictionary<short, System.Reflection.Emit.OpCode>();
        foreach (var f in typeof(System.Reflection.Emit.OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
            if (f.GetValue(null) is System.Reflection.Emit.OpCode op) all[op.Value] = op;
        return all;
    }

    /// <summary>Walks the method's instructions for the members they name: generic types and methods closed over value types.</summary>
    static void CollectFromCode(MethodBase m, byte[] il, HashSet<Type> closed)
    {
        var module = m.Module;
        var typeArgs = m.DeclaringType is { IsGenericType: true } t ? t.GetGenericArguments() : null;
        var methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        for (int i = 0; i < il.Length;)
        {
            short value = il[i++];
            if (value == 0xFE && i < il.Length) value = unchecked((short)(0xFE00 | il[i++]));
            if (!OpCodesByValue.TryGetValue(value, out var op)) return;   // not code we can read: stop here
            switch (op.OperandType)
            {
                case System.Reflection.Emit.OperandType.InlineMethod:
                case System.Reflection.Emit.OperandType.InlineField:
                case System.Reflection.Emit.OperandType.InlineType:
                case System.Reflection.Emit.OperandType.InlineTok:
                    if (i + 4 > il.Length) return;
                    try
                    {
                        var member = module.ResolveMember(BitConverter.ToInt32(il, i), typeArgs, methodArgs);
                        if (member is Type named) AddClosed(named, closed);
                        else if (member?.DeclaringType != null) AddClosed(member.DeclaringType, closed);
                        if (member is MethodInfo { IsGenericMethod: true, ContainsGenericParameters: false } called)
                            foreach (var a in called.GetGenericArguments())
                                if (a.IsValueType) { Prepare(called); break; }
                    }
                    catch (Exception) { /* a member that doesn't resolve here is compiled when first called */ }
                    i += 4;
                    break;
                case System.Reflection.Emit.OperandType.InlineNone: break;
                case System.Reflection.Emit.OperandType.ShortInlineBrTarget:
                case System.Reflection.Emit.OperandType.ShortInlineI:
                case System.Reflection.Emit.OperandType.ShortInlineVar: i += 1; break;
                case System.Reflection.Emit.OperandType.InlineVar: i += 2; break;
                case System.Reflection.Emit.OperandType.InlineI8:
                case System.Reflection.Emit.OperandType.InlineR: i += 8; break;
                case System.Reflection.Emit.OperandType.InlineSwitch:
                    if (i + 4 > il.Length) return;
                    i += 4 + 4 * BitConverter.ToInt32(il, i);
                    break;
                default: i += 4; break;
            }
        }
    }

    static void AddClosed(Type t, HashSet<Type> closed)
    {
        while (t.HasElementType) t = t.GetElementType();
        if (!t.IsGenericType || t.ContainsGenericParameters) return;
        // Generic code over reference types only is shared and compiled once; over a value type it is code of its own.
        bool valueArgument = false;
        foreach (var a in t.GetGenericArguments()) { AddClosed(a, closed); valueArgument |= a.IsValueType; }
        if (valueArgument) closed.Add(t);
    }
}
