using System.Reflection;
using System.Reflection.Emit;
using Gravemint.Platform.Core;

namespace Gravemint.Tests.Core;

/// <summary>
/// Which behaviour classes of the game's code can come into being from a starting class: the code reachable from it
/// (every method of every class it names, the lambdas and routines inside them, and so on), and in that code every
/// <c>new T(...)</c> and <c>AddBehaviour&lt;T&gt;()</c> of a behaviour class. Read from the compiled code, so
/// nothing needs to be kept in step by hand.
/// </summary>
internal static class MadeBehaviours
{
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    private const BindingFlags Everything = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>The behaviour classes of <paramref name="root"/>'s assembly that the code reachable from <paramref name="root"/> makes.</summary>
    public static HashSet<Type> From(Type root)
    {
        var game = root.Assembly;
        var made = new HashSet<Type>();
        var seen = new HashSet<Type>();
        var work = new Queue<(Type Type, Type[] Args)>();
        void Reach(Type? t)
        {
            while (t is not null && t.IsGenericType && !t.IsGenericTypeDefinition && t.Assembly != game)
            {
                // A generic of the engine or the library over a game class (a list of buttons): the class counts.
                foreach (var arg in t.GetGenericArguments())
                {
                    Reach(arg);
                }
                return;
            }
            if (t is null || t.Assembly != game)
            {
                return;
            }
            var definition = t.IsGenericType ? t.GetGenericTypeDefinition() : t;
            if (seen.Add(definition))
            {
                work.Enqueue((definition, Type.EmptyTypes));
            }
            // A game class made over game classes (a lambda's class inside a generic helper) is read again with them.
            if (t.IsConstructedGenericType && t.GetGenericArguments().All(a => !a.ContainsGenericParameters) && seen.Add(t))
            {
                work.Enqueue((t, t.GetGenericArguments()));
            }
            foreach (var arg in t.IsGenericType && !t.IsGenericTypeDefinition ? t.GetGenericArguments() : Type.EmptyTypes)
            {
                Reach(arg);
            }
        }
        void Made(Type? t)
        {
            if (t is not null && !t.IsGenericParameter && t.Assembly == game && typeof(Behaviour).IsAssignableFrom(t) && !t.IsAbstract)
            {
                made.Add(t.IsGenericType ? t.GetGenericTypeDefinition() : t);
            }
        }
        // Generic methods of the game called with game classes (a template helper over the manager it makes): their
        // bodies are read again with those classes put in.
        var instantiated = new HashSet<MethodInfo>();
        var generic = new Queue<MethodInfo>();
        void Instantiated(MethodInfo m)
        {
            if (m.Module.Assembly == game && instantiated.Add(m))
            {
                generic.Enqueue(m);
            }
        }
        Reach(root);
        while (work.Count > 0 || generic.Count > 0)
        {
            if (generic.TryDequeue(out var method))
            {
                Scan(method, Reach, Made, Instantiated);
                continue;
            }
            var (type, _) = work.Dequeue();
            Reach(type.BaseType);
            foreach (var nested in type.GetNestedTypes(Everything))
            {
                Reach(nested);
            }
            foreach (var m in type.GetMethods(Everything).Cast<MethodBase>().Concat(type.GetConstructors(Everything)))
            {
                Scan(m, Reach, Made, Instantiated);
            }
        }
        return made;
    }

    private static void Scan(MethodBase method, Action<Type?> reach, Action<Type?> made, Action<MethodInfo> instantiated)
    {
        byte[]? il;
        try
        {
            il = method.GetMethodBody()?.GetILAsByteArray();
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException)
        {
            return;
        }
        if (il is null)
        {
            return;
        }
        var module = method.Module;
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        for (int i = 0; i < il.Length;)
        {
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            i += il[i] == 0xFE ? 2 : 1;
            var op = OpCodesByValue[value];
            int size = OperandSize(op.OperandType, il, i);
            if (op.OperandType is OperandType.InlineMethod or OperandType.InlineType or OperandType.InlineTok)
            {
                int token = BitConverter.ToInt32(il, i);
                try
                {
                    Follow(module.ResolveMember(token, typeArgs, methodArgs), op, reach, made, instantiated);
                }
                catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or FileNotFoundException)
                {
                    // A member of a library the test does not load: not the game's.
                }
            }
            i += size;
        }
    }

    private static void Follow(MemberInfo? member, OpCode op, Action<Type?> reach, Action<Type?> made, Action<MethodInfo> instantiated)
    {
        switch (member)
        {
            case ConstructorInfo ctor:
                reach(ctor.DeclaringType);
                if (op == OpCodes.Newobj)
                {
                    made(ctor.DeclaringType);
                }
                break;
            case MethodInfo m:
                reach(m.DeclaringType);
                if (m.IsGenericMethod && !m.IsGenericMethodDefinition && m.GetGenericArguments().All(a => !a.IsGenericParameter))
                {
                    instantiated(m);
                }
                if (m.IsGenericMethod)
                {
                    foreach (var arg in m.GetGenericArguments())
                    {
                        reach(arg);
                        if (m.Name is "AddBehaviour")
                        {
                            made(arg);
                        }
                    }
                }
                break;
            case Type t:
                reach(t);
                break;
        }
    }

    private static int OperandSize(OperandType type, byte[] il, int at) => type switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, at),
        _ => 4,
    };
}
