/*
 * Finds cycles with one depth-first walk that starts from each node not yet numbered. Visit shares
 * its numbering, stack and result with Find, and closes a group once a node's low mark equals its
 * own index. Nodes are started in ordinal order and members sorted, and a node that only points to
 * itself is not reported.
 */
namespace Vorsk.Architecture.Tests;

/// <summary>Strongly connected groups of a directed graph that hold more than one node (Tarjan's algorithm).</summary>
public static class Cycles
{
    public static List<List<string>> Find(IReadOnlyDictionary<string, IEnumerable<string>> edges)
    {
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        var low = new Dictionary<string, int>(StringComparer.Ordinal);
        var onStack = new HashSet<string>(StringComparer.Ordinal);
        var stack = new Stack<string>();
        var result = new List<List<string>>();
        int next = 0;

        void Visit(string node)
        {
            index[node] = low[node] = next++;
            stack.Push(node);
            onStack.Add(node);
            // A target that is no key of the graph counts as a node without edges.
            foreach (var to in edges.TryGetValue(node, out var targets) ? targets : [])
            {
                if (!index.ContainsKey(to))
                {
                    Visit(to);
                    low[node] = Math.Min(low[node], low[to]);
                }
                else if (onStack.Contains(to)) low[node] = Math.Min(low[node], index[to]);
            }
            // With a -> b -> a, a gets 0 and b gets 1; b's low drops to 0, so b stays stacked
            // until a pops both.
            if (low[node] != index[node]) return;
            var group = new List<string>();
            string member;
            do
            {
                member = stack.Pop();
                onStack.Remove(member);
                group.Add(member);
            } while (member != node);
            if (group.Count > 1) result.Add([.. group.Order(StringComparer.Ordinal)]);
        }

        foreach (var node in edges.Keys.Order(StringComparer.Ordinal))
            if (!index.ContainsKey(node)) Visit(node);
        return result;
    }
}
