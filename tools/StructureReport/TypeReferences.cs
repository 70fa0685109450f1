/*
 * Finds which top-level types refer to which, and which strings methods load, by reflection and by
 * decoding raw IL. Of walks all types, nested ones included: NamedBy yields the types in a type's
 * declarations and, through InBody, in its method bodies, Expand takes each apart, and Outermost
 * folds both ends to top level. Tokens is the decoder under both InBody and Literals, and relies
 * on the opcode table built when the class is initialised. The helpers are lazy iterators, so
 * their work happens while Of or Literals enumerates them.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace TwinKeys.Tools.Structure;

/// <summary>
/// Which types of an assembly name which others: in their base types and interfaces, the types of their
/// fields, properties and events, their methods' signatures and local variables, and every type, method
/// and field their method bodies' IL refers to. Nested and compiler-made types (closures, iterators) count
/// as the type they are declared in.
/// </summary>
public static class TypeReferences
{
    /// <summary>
    /// DeclaredOnly keeps inherited members out, so a reference is charged to the type that
    /// declares the member, not to its subclasses too.
    /// </summary>
    private const BindingFlags Declared =
        BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Keyed by the opcode's signed 16-bit value, which Tokens must rebuild exactly from the IL
    /// bytes to find the entry.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>The top-level type a type is declared in (itself when it is not nested).</summary>
    public static Type Outermost(Type t)
    {
        while (t.DeclaringType != null)
        {
            t = t.DeclaringType;
        }

        return t;
    }

    /// <summary>Every reference from one top-level type of <paramref name="assembly"/> to another of it.</summary>
    public static IReadOnlyCollection<(Type From, Type To)> Of(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var found = new HashSet<(Type, Type)>();
        foreach (var type in assembly.GetTypes())
        {
            var from = Outermost(type);
            foreach (var named in NamedBy(type))
            {
                foreach (var t in Expand(named))
                {
                    // Framework types are dropped only after Expand, so a List of an app type
                    // still yields the app type.
                    if (t.Assembly == assembly)
                    {
                        var to = Outermost(t);
                        // A reference between a type and one nested in it folds to the same type
                        // on both ends and is dropped.
                        if (to != from)
                        {
                            // The set keeps one entry for a pair, however many members or
                            // instructions repeat it.
                            found.Add((from, to));
                        }
                    }
                }
            }
        }

        return found;
    }

    private static IEnumerable<Type> NamedBy(Type type)
    {
        if (type.BaseType != null)
        {
            yield return type.BaseType;
        }

        // GetInterfaces takes no binding flags: it also returns interfaces that come from the base
        // type or from other interfaces.
        foreach (var i in type.GetInterfaces())
        {
            yield return i;
        }

        foreach (var f in type.GetFields(Declared))
        {
            yield return f.FieldType;
        }

        foreach (var p in type.GetProperties(Declared))
        {
            yield return p.PropertyType;
        }

        foreach (var e in type.GetEvents(Declared))
        {
            if (e.EventHandlerType != null)
            {
                yield return e.EventHandlerType;
            }
        }

        // GetMethods leaves constructors out, so they are joined on. Field initialisers are
        // compiled into constructors, and their references are found there.
        foreach (MethodBase m in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            if (m is MethodInfo mi)
            {
                yield return mi.ReturnType;
            }

            foreach (var p in m.GetParameters())
            {
                yield return p.ParameterType;
            }

            foreach (var t in InBody(m))
            {
                yield return t;
            }
        }
    }

    /// <summary>Every text the IL of <paramref name="assembly"/>'s methods loads (<c>ldstr</c>), with the top-level type it is in.</summary>
    public static IReadOnlyCollection<(Type In, string Text)> Literals(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var found = new HashSet<(Type, string)>();
        foreach (var type in assembly.GetTypes())
        {
            foreach (MethodBase m in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
            {
                foreach (var (operand, token) in Tokens(m))
                {
                    if (operand == OperandType.InlineString)
                    {
                        found.Add((Outermost(type), m.Module.ResolveString(token)));
                    }
                }
            }
        }

        return found;
    }

    /// <summary>The types a method's body names: its locals, and what its IL's type, method and field tokens resolve to.</summary>
    private static IEnumerable<Type> InBody(MethodBase m)
    {
        // An abstract or extern method has no IL body; it then yields no locals here and no tokens
        // below.
        foreach (var local in Body(m)?.LocalVariables ?? [])
        {
            yield return local.LocalType;
        }

        // Tokens in generic code can refer to type parameters by position, and ResolveMember needs
        // these arguments to give those positions a meaning.
        Type[]? typeArgs = m.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        Type[]? methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        foreach (var (operand, token) in Tokens(m))
        {
            // String tokens point into the string heap and are no members, so they are kept from
            // Resolve; Literals reads them with ResolveString.
            if (operand != OperandType.InlineString && Resolve(m.Module, token, typeArgs, methodArgs) is { } member)
            {
                foreach (var t in TypesOf(member))
                {
                    yield return t;
                }
            }
        }
    }

    private static MethodBody? Body(MethodBase m)
    {
        try
        {
            return m.GetMethodBody();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The metadata tokens in a method's IL: its field, method, type and text operands.</summary>
    private static IEnumerable<(OperandType Operand, int Token)> Tokens(MethodBase m)
    {
        byte[] il = Body(m)?.GetILAsByteArray() ?? [];
        int pos = 0;
        // Each pass must advance by exactly one opcode and its operand. A wrong size would make
        // operand bytes be read as opcodes from there on.
        while (pos < il.Length)
        {
            short value = il[pos++];
            if (value == 0xFE)
            {
                // 0xFE starts a two-byte opcode. For FE 01 (ceq) this gives 0xFE01, which as a
                // short is -511, the key in the table.
                value = (short)(0xFE00 | il[pos++]);
            }

            var op = OpCodesByValue[value];
            switch (op.OperandType)
            {
                case OperandType.InlineField:
                case OperandType.InlineMethod:
                case OperandType.InlineType:
                case OperandType.InlineTok:
                case OperandType.InlineString:
                    yield return (op.OperandType, BitConverter.ToInt32(il, pos));
                    pos += 4;
                    break;
                case OperandType.InlineSwitch:
                    // A switch operand is a count followed by that many four-byte targets: with 3
                    // targets, 4 + 4 * 3 = 16 bytes are skipped.
                    pos += 4 + (4 * BitConverter.ToInt32(il, pos));
                    break;
                default:
                    // The signature token of calli also lands here: it is skipped as four bytes
                    // and not reported.
                    pos += OperandSize(op.OperandType);
                    break;
            }
        }
    }

    private static MemberInfo? Resolve(Module module, int token, Type[]? typeArgs, Type[]? methodArgs)
    {
        try
        {
            return module.ResolveMember(token, typeArgs, methodArgs);
        }
        catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or FileNotFoundException)
        {
            // A token that cannot be resolved, for example because a dependency is not found,
            // loses that one reference instead of ending the walk.
            return null;
        }
    }

    private static IEnumerable<Type> TypesOf(MemberInfo member)
    {
        switch (member)
        {
            case Type t:
                yield return t;
                break;
            case FieldInfo f:
                yield return f.DeclaringType!;
                yield return f.FieldType;
                break;
            // Only the declaring type and generic arguments of a called method are named. Its
            // return and parameter types are not, so a call alone does not tie the caller to them.
            case MethodBase mb:
                if (mb.DeclaringType != null)
                {
                    yield return mb.DeclaringType;
                }

                if (mb.IsGenericMethod)
                {
                    foreach (var a in mb.GetGenericArguments())
                    {
                        yield return a;
                    }
                }

                break;
        }
    }

    /// <summary>
    /// Operand bytes after the opcode. The default of 4 covers long branches, 32-bit integers,
    /// floats and signature tokens; InlineSwitch varies in length and is handled in Tokens.
    /// </summary>
    private static int OperandSize(OperandType type) => type switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        _ => 4,
    };

    /// <summary>A type with its generic arguments, element types and declaring types, as far as they go.</summary>
    private static IEnumerable<Type> Expand(Type t)
    {
        var seen = new HashSet<Type>();
        // For Dictionary<string, Foo[]> the stack takes string, Foo[] and the open Dictionary<,>,
        // and Foo[] then leads to Foo.
        var todo = new Stack<Type>([t]);
        while (todo.Count > 0)
        {
            var x = todo.Pop();
            // A generic parameter such as T names no concrete type. The seen set stops repeats
            // when a type turns up by two routes.
            if (x.IsGenericParameter || !seen.Add(x))
            {
                continue;
            }

            yield return x;
            // Arrays, pointers and by-reference types have an element type; an out parameter
            // reaches its real type this way.
            if (x.HasElementType)
            {
                todo.Push(x.GetElementType()!);
            }

            if (x.IsGenericType)
            {
                foreach (var a in x.GetGenericArguments())
                {
                    todo.Push(a);
                }

                // Box<int> and Box<> are different Type objects, so the definition is pushed too;
                // it is the one that GetTypes lists.
                if (!x.IsGenericTypeDefinition)
                {
                    todo.Push(x.GetGenericTypeDefinition());
                }
            }
        }
    }
}
