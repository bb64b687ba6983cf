/*
 * Decodes a delegate into ListenerCall.Step values by walking its IL once, up to the first return,
 * while simulating the evaluation stack. Decode picks the route: a delegate bound to a
 * ListenerCall gives back that object's steps, a named instance method becomes one step, and a
 * compiler-generated method goes to Interpret. There, instructions push and pop Items that record
 * whether a value is known now, will be passed by the control, or results from a kept call. The
 * opcode tables are filled by the static constructor and only read afterwards. An unsupported
 * instruction throws SceneFileException, so no partial list is returned.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Velmora.Engine.SceneData;

/// <summary>
/// Turns a listener delegate into the operations it performs, so a scene file can name them by
/// target and operation. A method bound straight to an object is one operation. A lambda is read from
/// its compiled body: loads of captured values and property reads are evaluated now (they name the
/// target and the fixed arguments), every other call is an operation kept for later. A lambda doing
/// anything else (branches, locals, static calls, new objects) cannot be stored and is refused.
/// </summary>
internal static class ListenerDecoder
{
    private static readonly OpCode[] OneByte = new OpCode[256];
    private static readonly OpCode[] TwoByte = new OpCode[256];

    static ListenerDecoder()
    {
        foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (f.GetValue(null) is not OpCode op)
                continue;
            // OpCode.Value is a signed short, so two-byte opcodes are negative until cast. Ceq,
            // encoded FE 01, becomes 0xFE01 and lands in TwoByte[0x01].
            var v = (ushort)op.Value;
            if (v < 0x100)
                OneByte[v] = op;
            else if ((v & 0xff00) == 0xfe00)
                TwoByte[v & 0xff] = op;
        }
    }

    internal static ListenerCall.Step[] Decode(Delegate single)
    {
        // A listener bound by ListenerCall.Bind already carries its steps; the same array is
        // returned, not a copy.
        if (single.Target is ListenerCall call)
            return call.Steps;
        var method = single.Method;
        if (!IsCompilerGenerated(method))
        {
            if (single.Target is null)
                throw new SceneFileException($"The listener {Describe(method)} is a static method; only operations of scene objects can be stored.");
            // Each parameter takes the control's value at its own position: a method with one
            // parameter gets slot 0, which ListenerCall.Run fills from given[0].
            var slots = method.GetParameters().Select((_, i) => new ListenerCall.Argument(null, i)).ToArray();
            return [new ListenerCall.Step(single.Target, method, slots)];
        }
        return Interpret(single.Target, method);
    }

    /// <summary>
    /// C# identifiers cannot contain '&lt;', but the names the compiler gives to lambdas do.
    /// </summary>
    private static bool IsCompilerGenerated(MethodInfo m) => m.Name.Contains('<', StringComparison.Ordinal);

    private static string Describe(MethodInfo m) => $"{m.DeclaringType?.Name}.{m.Name}";

    private static ListenerCall.Step[] Interpret(object? closure, MethodInfo method)
    {
        var il = method.GetMethodBody()?.GetILAsByteArray()
            ?? throw new SceneFileException($"The listener {Describe(method)} has no readable body.");
        var module = method.Module;
        // Metadata tokens in a generic type or method resolve only with its actual type arguments.
        var typeArgs = method.DeclaringType is { IsGenericType: true } dt ? dt.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var stack = new Stack<Item>();
        var steps = new List<ListenerCall.Step>();
        var pos = 0;
        while (pos < il.Length)
        {
            // For a 0xFE prefix, pos moves on to the second byte, so the increment below reaches
            // the operand in both cases.
            var op = il[pos] == 0xFE ? TwoByte[il[++pos]] : OneByte[il[pos]];
            pos++;
            var operand = pos;
            // pos skips the operand before the instruction is handled, so each continue lands on
            // the next instruction; operand keeps the start for decoding.
            pos += OperandSize(op, il, pos);
            SceneFileException Refuse(string why) => new($"The listener {Describe(method)} cannot be stored in a scene file: {why}.");

            // Boxing changes nothing here, because Items already hold values as object.
            if (op == OpCodes.Nop || op == OpCodes.Box)
                continue;
            if (op == OpCodes.Ret)
            {
                if (stack.Count != 0)
                    throw Refuse("it returns a value");
                return [.. steps];
            }
            if (ArgIndex(op, il, operand) is { } arg)
            {
                // In an instance method argument 0 is the closure, so argument 1 becomes slot 0.
                // In a static method argument 0 is slot 0 itself.
                var index = method.IsStatic ? arg : arg - 1;
                stack.Push(index < 0 ? Item.Of(closure) : new Item(null, index, false));
                continue;
            }
            if (Constant(op, il, operand, module, out var constant))
            {
                stack.Push(Item.Of(constant));
                continue;
            }
            if (op == OpCodes.Ldfld)
            {
                var field = module.ResolveField(BitConverter.ToInt32(il, operand), typeArgs, methodArgs)!;
                var owner = stack.Pop();
                if (!owner.IsValue || owner.Value is null)
                    throw Refuse($"it reads {field.Name} of something that is not a stored value");
                // The captured value is read at decoding time, so later changes to the field do
                // not reach the step.
                stack.Push(Item.Of(field.GetValue(owner.Value)));
                continue;
            }
            if (op == OpCodes.Pop)
            {
                // Typically drops the unused result of a kept call; the step itself stays in the
                // list.
                stack.Pop();
                continue;
            }
            if (op == OpCodes.Call || op == OpCodes.Callvirt)
            {
                if (module.ResolveMethod(BitConverter.ToInt32(il, operand), typeArgs, methodArgs) is not MethodInfo callee || callee.IsStatic)
                    throw Refuse("it calls a static method or a constructor");
                var parameters = callee.GetParameters();
                var args = new Item[parameters.Length];
                // The last argument is on top of the stack, so the array is filled from the end;
                // the target lies beneath them all.
                for (var i = parameters.Length - 1; i >= 0; i--)
                    args[i] = stack.Pop();
                var target = stack.Pop();
                if (!target.IsValue || target.Value is null)
                    throw Refuse($"the target of {callee.Name} is not a stored object");
                // The getter really runs during decoding. Indexers have parameters, so they do not
                // match and are kept as operations.
                if (callee.IsSpecialName && callee.Name.StartsWith("get_", StringComparison.Ordinal) && parameters.Length == 0)
                {
                    // A property read names the target (the table behind a layout's wiring, say).
                    stack.Push(Item.Of(callee.Invoke(target.Value, null)));
                    continue;
                }
                var arguments = new ListenerCall.Argument[args.Length];
                for (var i = 0; i < args.Length; i++)
                {
                    // A step's arguments can only be fixed values or slots; ListenerCall.Run
                    // discards what a step returns.
                    if (args[i].IsResult)
                        throw Refuse($"an argument of {callee.Name} is the result of another call");
                    arguments[i] = args[i].Slot >= 0
                        ? new ListenerCall.Argument(null, args[i].Slot)
                        : new ListenerCall.Argument(ConvertConstant(args[i].Value, parameters[i].ParameterType), -1);
                }
                steps.Add(new ListenerCall.Step(target.Value, callee, arguments));
                // The placeholder keeps the simulated stack in balance for a following pop, and
                // makes any use as target or argument refusable.
                if (callee.ReturnType != typeof(void))
                    stack.Push(new Item(null, -1, true));
                continue;
            }
            throw Refuse($"it uses {op.Name}");
        }
        throw new SceneFileException($"The listener {Describe(method)} ends without a return.");
    }

    /// <summary>An integer constant in the body stands for a bool, an enum or a char parameter.</summary>
    private static object? ConvertConstant(object? value, Type type)
    {
        // Reflection needs an argument of the parameter's type, whereas IL loads small integers,
        // bools and enums as int. For a bool parameter 1 becomes true; for a char parameter 65
        // becomes 'A'.
        if (value is null || type.IsInstanceOfType(value))
            return value;
        if (type == typeof(bool))
            return Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture) != 0;
        if (type.IsEnum)
            return Enum.ToObject(type, value);
        return Convert.ChangeType(value, type, System.Globalization.CultureInfo.InvariantCulture);
    }

    private static int? ArgIndex(OpCode op, byte[] il, int at)
    {
        if (op == OpCodes.Ldarg_0)
            return 0;
        if (op == OpCodes.Ldarg_1)
            return 1;
        if (op == OpCodes.Ldarg_2)
            return 2;
        if (op == OpCodes.Ldarg_3)
            return 3;
        if (op == OpCodes.Ldarg_S)
            return il[at];
        if (op == OpCodes.Ldarg)
            return BitConverter.ToUInt16(il, at);
        return null;
    }

    /// <summary>
    /// The return value tells whether op loads a constant; value alone cannot, since ldnull yields
    /// a legitimate null.
    /// </summary>
    private static bool Constant(OpCode op, byte[] il, int at, Module module, out object? value)
    {
        value = null;
        // The short forms from ldc.i4.m1 to ldc.i4.8 have consecutive opcodes, so the distance
        // from ldc.i4.0 is the constant: 0x1B - 0x16 = 5, and 0x15 - 0x16 = -1.
        if (op.Value >= OpCodes.Ldc_I4_M1.Value && op.Value <= OpCodes.Ldc_I4_8.Value)
            value = op.Value - OpCodes.Ldc_I4_0.Value;
        else if (op == OpCodes.Ldc_I4_S)
            value = (int)(sbyte)il[at];
        else if (op == OpCodes.Ldc_I4)
            value = BitConverter.ToInt32(il, at);
        else if (op == OpCodes.Ldc_I8)
            value = BitConverter.ToInt64(il, at);
        else if (op == OpCodes.Ldc_R4)
            value = BitConverter.ToSingle(il, at);
        else if (op == OpCodes.Ldc_R8)
            value = BitConverter.ToDouble(il, at);
        else if (op == OpCodes.Ldstr)
            value = module.ResolveString(BitConverter.ToInt32(il, at));
        else if (op != OpCodes.Ldnull)
            return false;
        return true;
    }

    /// <summary>
    /// A wrong size would make the walk read operand bytes as opcodes. A switch holds a 4-byte
    /// count and 4 bytes per target, so 3 targets take 16 bytes; tokens, int, float and long
    /// branches take the default 4.
    /// </summary>
    private static int OperandSize(OpCode op, byte[] il, int at) => op.OperandType switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, at),
        _ => 4,
    };

    /// <summary>A value on the evaluation stack: a known value, the control's argument (slot), or a call's result.</summary>
    private readonly record struct Item(object? Value, int Slot, bool IsResult)
    {
        /// <summary>
        /// True only for what is known at decoding time; a known value may still be null, so
        /// callers that dereference it check that too.
        /// </summary>
        public bool IsValue => Slot < 0 && !IsResult;

        public static Item Of(object? value) => new(value, -1, false);
    }
}
