using System.Globalization;
using Velmora.Server.Core;
using Velmora.Server.Nations;
using Velmora.Server.Worlds;

namespace Velmora.Server.Operator;

/// <summary>One of the operator's console commands: the usage line that help prints, what it does, and how it runs.</summary>
public sealed record OperatorCommand(string Usage, string What, Func<string, Task<string>> Run)
{
    /// <summary>The word typed to run it: the usage line's first.</summary>
    public string Name { get; } = Usage.Split(' ', 2)[0];
}

/// <summary>
/// The operator's commands that one part of the world keeps beside its own rules. The console asks each group in turn
/// for the word typed and lists every group's commands in its help.
/// </summary>
public abstract class CommandGroup
{
    IReadOnlyList<OperatorCommand>? _commands;

    /// <summary>The group's commands, in the order help lists them.</summary>
    public IReadOnlyList<OperatorCommand> Commands => _commands ??= [.. Define()];

    protected abstract IEnumerable<OperatorCommand> Define();

    public OperatorCommand? Find(string name) =>
        Commands.FirstOrDefault(c => c.Name.Equals(name, StringComparison.OrdinalIgnoreCase));

    protected static Nation FindNation(Tx tx, string name) =>
        NationStore.ByName(tx, WorldStore.Home(tx), name) ?? throw new Refusal($"No nation named {name}.");

    /// <summary>
    /// Splits "Some Nation Name 12 34" into the name and its trailing whole numbers, from <paramref name="min"/> to
    /// <paramref name="max"/> of them; a name may itself end in a number when fewer than the most are given.
    /// </summary>
    protected static (string Name, int[] Numbers) NameAndNumbers(string rest, int min, int max, string usage)
    {
        var words = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var numbers = new List<int>();
        var end = words.Length;
        while (end > 0 && numbers.Count < max && int.TryParse(words[end - 1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
        {
            numbers.Insert(0, n);
            end--;
        }
        if (end == 0 || numbers.Count < min)
            throw new Refusal("Usage: " + usage);
        return (string.Join(' ', words[..end]), [.. numbers]);
    }
}
