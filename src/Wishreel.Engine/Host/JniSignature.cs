namespace Wishreel.Engine;

/// <summary>
/// A method's type signature as the host platform writes it: "(Landroid/content/Context;II)V" takes
/// an object and two ints and returns nothing. Calls by method handle are checked against it, so a
/// caller that passes a long where the host expects an int, or one argument too few, gets a clear
/// error instead of a host that misreads its arguments.
/// </summary>
public sealed class JniSignature
{
    /// <summary>One parameter or the return: a primitive letter (Z B C S I J F D V), 'L' for an object, '[' for an array.</summary>
    public readonly record struct Slot(char Kind, string Descriptor);

    public string Text { get; }
    public IReadOnlyList<Slot> Parameters { get; }
    public Slot Return { get; }

    JniSignature(string text, IReadOnlyList<Slot> parameters, Slot ret)
    {
        Text = text;
        Parameters = parameters;
        Return = ret;
    }

    /// <summary>Reads a signature; throws <see cref="ArgumentException"/> naming what is malformed.</summary>
    public static JniSignature Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length < 3 || text[0] != '(') throw Bad(text, "it must start with '('");
        int i = 1;
        var parameters = new List<Slot>();
        while (i < text.Length && text[i] != ')') parameters.Add(ReadSlot(text, ref i, allowVoid: false));
        if (i >= text.Length) throw Bad(text, "the parameter list has no ')'");
        i++;
        var ret = ReadSlot(text, ref i, allowVoid: true);
        if (i != text.Length) throw Bad(text, $"there is more after the return type ('{text[i..]}')");
        return new JniSignature(text, parameters, ret);
    }

    static Slot ReadSlot(string text, ref int i, bool allowVoid)
    {
        int start = i;
        if (i >= text.Length) throw Bad(text, "a type is missing");
        char c = text[i];
        switch (c)
        {
            case 'Z' or 'B' or 'C' or 'S' or 'I' or 'J' or 'F' or 'D':
                i++;
                return new Slot(c, c.ToString());
            case 'V' when allowVoid:
                i++;
                return new Slot(c, "V");
            case 'L':
                int end = text.IndexOf(';', i);
                if (end < 0 || end == i + 1) throw Bad(text, $"the object type at {i} has no class name ending in ';'");
                i = end + 1;
                return new Slot('L', text[start..i]);
            case '[':
                i++;
                var element = ReadSlot(text, ref i, allowVoid: false);
                return new Slot('[', "[" + element.Descriptor);
            default:
                throw Bad(text, $"'{c}' at {i} is not a type");
        }
    }

    static ArgumentException Bad(string text, string why) => new($"'{text}' is not a method signature: {why}");

    /// <summary>Checks the arguments of a call against the parameters; throws <see cref="HostCallException"/> on a mismatch.</summary>
    internal void Check(object?[] args, string what)
    {
        if (args.Length != Parameters.Count)
            throw new HostCallException($"{what} takes {Parameters.Count} argument(s) ({Text}), not {args.Length}");
        for (int n = 0; n < args.Length; n++)
            if (!Fits(Parameters[n], args[n]))
                throw new HostCallException($"{what}: argument {n + 1} is {HostCall.Describe(args[n])} ({args[n]?.GetType().Name ?? "null"}), but {Text} wants {Parameters[n].Descriptor} there");
    }

    static bool Fits(Slot slot, object? value) => slot.Kind switch
    {
        'Z' => value is bool,
        'B' => value is sbyte or byte,
        'C' => value is char,
        'S' => value is short,
        'I' => value is int,
        'J' => value is long,
        'F' => value is float,
        'D' => value is double,
        '[' => value is null or Array,
        _ => value is not (bool or sbyte or byte or char or short or int or long or float or double),
    };

    public override string ToString() => Text;
}
