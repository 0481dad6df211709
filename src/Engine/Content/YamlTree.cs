using System.Text.RegularExpressions;
using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace Seram.Engine.Content;

/// <summary>A node of a content file with the line it starts on, so every problem can say where it is.</summary>
internal abstract class YNode
{
    public int Line;
    /// <summary>Nodes under this one and itself, counting what aliases repeat: what walking it costs.</summary>
    public int Weight = 1;
    /// <summary>Levels from this node to its deepest leaf, through aliases too; 1 for a scalar.</summary>
    public int Height = 1;
}

internal sealed class YScalar : YNode
{
    public string Value = "";
    /// <summary>Unquoted: only plain scalars may be null, bools or numbers.</summary>
    public bool Plain;

    public bool IsNull => Plain && (Value.Length == 0 || Value == "~" || Value is "null" or "Null" or "NULL");
}

internal sealed class YSeq : YNode
{
    public readonly List<YNode> Items = new();
}

internal sealed class YMap : YNode
{
    public readonly List<KeyValuePair<YScalar, YNode>> Entries = new();

    public YNode? Get(string key)
    {
        for (int i = 0; i < Entries.Count; i++)
            if (Entries[i].Key.Value == key) return Entries[i].Value;
        return null;
    }
}

/// <summary>A problem found in a content file.</summary>
internal readonly record struct Problem(string File, int Line, string What)
{
    public override string ToString() => $"{File}:{Line}: {What}";
    public ContentException ToException() => new(File, Line, What);
}

/// <summary>
/// Reads a YAML text into nodes with line numbers. Duplicate keys are reported and the
/// first one kept, so one pass finds every duplicate; malformed text stops the reading.
/// An alias shares its anchor's node; since every later walk repeats it, the file may
/// expand to at most <see cref="MaxNodes"/> nodes and <see cref="MaxDepth"/> levels, and
/// an alias inside the node it names (a cycle) is an error. Past a limit the reading stops
/// with the line, so a small hostile file costs little time and memory.
/// </summary>
internal static partial class YamlTree
{
    public const int MaxNodes = 100_000;
    public const int MaxDepth = 256;

    /// <summary>A limit was passed: the reading stops at this problem.</summary>
    private sealed class LimitException(Problem problem) : Exception(problem.What)
    {
        public Problem Problem { get; } = problem;
    }

    /// <summary>One file's reading: its anchors, the collections still open, and the nodes counted so far.</summary>
    private sealed class Reading(string file, List<Problem> problems)
    {
        public readonly string File = file;
        public readonly List<Problem> Problems = problems;
        public readonly Dictionary<string, YNode> Anchors = new(StringComparer.Ordinal);
        /// <summary>The last line the parser gave a node at.</summary>
        public int LastLine = 1;
        public readonly HashSet<YNode> Open = new(ReferenceEqualityComparer.Instance);
        public int Nodes;

        public void Count(int nodes, int line)
        {
            Nodes += nodes;
            if (Nodes > MaxNodes)
                throw new LimitException(new Problem(File, line, $"the file expands to more than {MaxNodes} nodes (aliases repeat what they name)"));
        }

        public void CheckDepth(int depth, int line)
        {
            if (depth > MaxDepth)
                throw new LimitException(new Problem(File, line, $"nesting deeper than {MaxDepth} levels"));
        }
    }

    [GeneratedRegex(@"^\(Line: \d+, Col: \d+, Idx: \d+\) - \(Line: \d+, Col: \d+, Idx: \d+\): ")]
    private static partial Regex MarkPrefix();

    /// <summary>The file's single document, or null if it is empty or malformed.</summary>
    public static YNode? Read(string text, string file, List<Problem> problems)
    {
        var reading = new Reading(file, problems);
        try
        {
            var parser = new Parser(new StringReader(text));
            parser.Consume<StreamStart>();
            if (parser.Accept<StreamEnd>(out _)) return null;
            parser.Consume<DocumentStart>();
            var root = ReadNode(parser, reading, 1);
            parser.Consume<DocumentEnd>();
            if (parser.Accept<DocumentStart>(out var next))
                problems.Add(new Problem(file, (int)next.Start.Line, "a content file holds one document only"));
            return root;
        }
        catch (LimitException e)
        {
            problems.Add(e.Problem);
            return null;
        }
        catch (YamlException e)
        {
            var what = MarkPrefix().Replace(e.Message, "");
            if (e.InnerException != null && what.Length == 0) what = e.InnerException.Message;
            problems.Add(new Problem(file, Math.Max(1, (int)e.Start.Line), "malformed YAML: " + what));
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // The scanner gives up on some broken flow lists without a position: blame the last line it read.
            problems.Add(new Problem(file, reading.LastLine, "malformed YAML: cannot read past here (an unclosed bracket or quote?)"));
            return null;
        }
    }

    private static YNode ReadNode(IParser parser, Reading r, int depth)
    {
        var ev = parser.Current ?? throw new YamlException("unexpected end of file");
        int line = (int)ev.Start.Line;
        r.LastLine = Math.Max(1, line);
        r.CheckDepth(depth, line);
        switch (ev)
        {
            case Scalar s:
            {
                parser.MoveNext();
                r.Count(1, line);
                var node = new YScalar { Line = line, Value = s.Value, Plain = s.Style == ScalarStyle.Plain };
                Remember(s.Anchor, node, r);
                return node;
            }
            case SequenceStart ss:
            {
                parser.MoveNext();
                r.Count(1, line);
                var node = new YSeq { Line = line };
                Remember(ss.Anchor, node, r);
                r.Open.Add(node);
                while (!parser.TryConsume<SequenceEnd>(out _))
                {
                    var item = ReadNode(parser, r, depth + 1);
                    node.Items.Add(item);
                    Grow(node, item);
                }
                r.Open.Remove(node);
                return node;
            }
            case MappingStart ms:
            {
                parser.MoveNext();
                r.Count(1, line);
                var node = new YMap { Line = line };
                Remember(ms.Anchor, node, r);
                r.Open.Add(node);
                while (!parser.TryConsume<MappingEnd>(out _))
                {
                    var key = ReadNode(parser, r, depth + 1);
                    var value = ReadNode(parser, r, depth + 1);
                    if (key is not YScalar k)
                    {
                        r.Problems.Add(new Problem(r.File, key.Line, "a key must be plain text"));
                        continue;
                    }
                    if (node.Get(k.Value) != null)
                    {
                        r.Problems.Add(new Problem(r.File, k.Line, $"duplicate key '{k.Value}'"));
                        continue;
                    }
                    node.Entries.Add(new KeyValuePair<YScalar, YNode>(k, value));
                    Grow(node, k);
                    Grow(node, value);
                }
                r.Open.Remove(node);
                return node;
            }
            case AnchorAlias alias:
            {
                parser.MoveNext();
                if (!r.Anchors.TryGetValue(alias.Value.Value, out var target))
                {
                    r.Problems.Add(new Problem(r.File, line, $"alias *{alias.Value.Value} names no anchor"));
                    return new YScalar { Line = line, Value = "", Plain = true };
                }
                if (r.Open.Contains(target))
                {
                    // Walking it would never end.
                    r.Problems.Add(new Problem(r.File, line, $"alias *{alias.Value.Value} is inside the node it names (a cycle)"));
                    return new YScalar { Line = line, Value = "", Plain = true };
                }
                r.Count(target.Weight, line);
                r.CheckDepth(depth + target.Height - 1, line);
                return target;
            }
            default:
                throw new YamlException(ev.Start, ev.End, $"unexpected {ev.GetType().Name}");
        }
    }

    private static void Grow(YNode parent, YNode child)
    {
        parent.Weight += child.Weight;
        parent.Height = Math.Max(parent.Height, child.Height + 1);
    }

    private static void Remember(AnchorName anchor, YNode node, Reading r)
    {
        if (!anchor.IsEmpty) r.Anchors[anchor.Value] = node;
    }
}
