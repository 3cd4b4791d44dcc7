/*
 * Finds where two copies of a template differ and returns one line of text for each difference; an
 * empty list means they match. Differences hands the two roots to a Comparer, which lists the
 * parts of both in the same order. Run first pairs all parts and components in _map and only then
 * compares them. CompareFields walks the fields of an object and passes each value to
 * CompareValues, which picks a rule by the value's kind and may call CompareFields again.
 * References to scene objects go to CompareSceneObject, which relies on the finished _map.
 */
using System.Collections;
using System.Reflection;
using Novaspire.Engine;

namespace Novaspire.Game.Tests.Recycling;

/// <summary>
/// Compares two copies of a template made in two worlds, field by field by reflection: every part's object and
/// transform, every component, every instance field of each (private and inherited ones too), and the objects
/// they own, deeply. References into the copy must point at the same place in the other copy; references to the
/// world and its services must be the other world's; other objects of the scene must be the ones with the same
/// id; shared things (templates, clips, shared materials) the very same object, or else equal in content. Fields
/// the engine keeps only for its own bookkeeping (marked so) and the global creation order are left out; the order
/// is tested on its own.
/// </summary>
public static class CopyComparison
{
    /// <summary>
    /// DeclaredOnly limits each lookup to one type's own fields. Reflection does not return a base
    /// class's private fields when asked for the derived type, so CompareFields climbs the base
    /// types itself, and this flag keeps inherited fields from being seen twice.
    /// </summary>
    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private static readonly HashSet<string> Skipped = new() { "activeOrder" };
    /// <summary>
    /// Matched by exact type. For a World, CompareValues checks that each side holds its own; for
    /// the others it only requires the same type on both sides and does not look inside.
    /// </summary>
    private static readonly Type[] WorldServices =
    {
        typeof(World), typeof(PhysicsWorld), typeof(RenderLists), typeof(AudioBus), typeof(TimeState), typeof(InputState),
        typeof(SceneManager), typeof(GuiState), typeof(ScreenState), typeof(Rng),
    };

    public static List<string> Differences(GameObject a, GameObject b)
    {
        var c = new Comparer(a, b);
        c.Run();
        return c.differences;
    }

    private sealed class Comparer
    {
        public readonly List<string> differences = new();
        /// <summary>
        /// From each part or component of the first copy to its counterpart in the second. Keys are
        /// compared by identity, so a type with its own Equals cannot merge two entries.
        /// </summary>
        private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Pairs whose contents have been compared or are being compared now.
        /// </summary>
        private readonly HashSet<(object, object)> _seen = new();
        private readonly List<GameObject> _partsA = new(), _partsB = new();
        private readonly World _worldA, _worldB;

        public Comparer(GameObject a, GameObject b)
        {
            _worldA = a.world;
            _worldB = b.world;
            Collect(a, _partsA);
            Collect(b, _partsB);
        }

        /// <summary>
        /// Lists a parent before its children, depth first: a root with children A (holding A1) and
        /// B gives root, A, A1, B. Two copies of the same shape therefore have matching parts at
        /// the same index.
        /// </summary>
        private static void Collect(GameObject go, List<GameObject> parts)
        {
            parts.Add(go);
            for (int i = 0; i < go.transform.childCount; i++) Collect(go.transform.GetChild(i).gameObject, parts);
        }

        public void Run()
        {
            // Parts are paired by index, so with different counts the pairs would mean nothing and
            // the comparison stops here. A different number of components on a part stops it in
            // the same way.
            if (_partsA.Count != _partsB.Count)
            {
                differences.Add($"parts: {_partsA.Count} vs {_partsB.Count}");
                return;
            }
            var compsA = new List<Component>[_partsA.Count];
            var compsB = new List<Component>[_partsA.Count];
            for (int i = 0; i < _partsA.Count; i++)
            {
                _map[_partsA[i]] = _partsB[i];
                compsA[i] = new List<Component>();
                compsB[i] = new List<Component>();
                _partsA[i].GetComponents(compsA[i]);
                _partsB[i].GetComponents(compsB[i]);
                if (compsA[i].Count != compsB[i].Count)
                {
                    differences.Add($"{_partsA[i].name}: {compsA[i].Count} vs {compsB[i].Count} components");
                    return;
                }
                for (int k = 0; k < compsA[i].Count; k++) _map[compsA[i][k]] = compsB[i][k];
            }
            // A second loop, because a field of an early part may refer to a later one. Comparing
            // inside the first loop would meet references that are not yet in _map.
            for (int i = 0; i < _partsA.Count; i++)
            {
                string at = _partsA[i].name;
                CompareFields(at, _partsA[i], _partsB[i]);
                for (int k = 0; k < compsA[i].Count; k++)
                {
                    var x = compsA[i][k];
                    var y = compsB[i][k];
                    // Components were paired by position alone, so their types are checked here;
                    // fields of two different types are not compared.
                    if (x.GetType() != y.GetType()) differences.Add($"{at}[{k}]: {x.GetType().Name} vs {y.GetType().Name}");
                    else CompareFields($"{at}/{x.GetType().Name}", x, y);
                }
            }
        }

        private void CompareFields(string path, object x, object y)
        {
            for (var t = x.GetType(); t != null && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(Fields))
                {
                    if (f.IsLiteral || Skipped.Contains(f.Name)) continue;
                    // Recognised by the attribute's type name alone, so renaming the attribute
                    // would bring these fields back into the comparison.
                    if (f.CustomAttributes.Any(a => a.AttributeType.Name == "EngineCacheAttribute")) continue;
                    CompareValues($"{path}.{f.Name}", f.FieldType, f.GetValue(x), f.GetValue(y));
                }
            }
        }

        private void CompareValues(string path, Type declared, object? x, object? y)
        {
            if (x == null || y == null)
            {
                if (x != null || y != null) differences.Add($"{path}: {Show(x)} vs {Show(y)}");
                return;
            }
            var t = x.GetType();
            if (t != y.GetType())
            {
                differences.Add($"{path}: {t.Name} vs {y.GetType().Name}");
                return;
            }
            // Must come before the value type branch: a primitive holds a field of its own type,
            // so walking its fields would never end. Equals is exact, with no tolerance for
            // floats, but it treats two NaN values as equal.
            if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal))
            {
                if (!x.Equals(y)) differences.Add($"{path}: {Show(x)} vs {Show(y)}");
                return;
            }
            // A struct is boxed anew on each read, so identity and _seen cannot be used for it;
            // its fields are compared directly.
            if (t.IsValueType)
            {
                CompareFields(path, x, y);
                return;
            }
            // Checked before the general walk, which would otherwise run on from a service into
            // the rest of its world.
            if (Array.IndexOf(WorldServices, t) >= 0)
            {
                if (t == typeof(World) && (!ReferenceEquals(x, _worldA) || !ReferenceEquals(y, _worldB)))
                    differences.Add($"{path}: not the copies' own worlds");
                return;
            }
            // Judged by where it points and not by its contents. Parts of the copy get their own
            // field comparison in Run, and objects outside it are not walked.
            if (x is GameObject || x is Component)
            {
                CompareSceneObject(path, x, y);
                return;
            }
            // The same method is not enough: a lambda's target is the object holding its captured
            // variables, and those are compared in turn.
            if (x is Delegate dx)
            {
                var dy = (Delegate)y;
                if (dx.Method != dy.Method) differences.Add($"{path}: delegate to {dx.Method.Name} vs {dy.Method.Name}");
                else CompareValues(path + ".Target", typeof(object), dx.Target, dy.Target);
                return;
            }
            if (ReferenceEquals(x, y) || x is Type) return; // shared: templates, clips, shared materials
            // The pair is recorded before its contents are compared, so objects that refer back to
            // each other end the recursion here.
            if (!_seen.Add((x, y))) return;
            // Looked up by key, so the order of entries does not matter. Only the first side's
            // keys are tried, but the count check covers the rest: with keys 1, 2 against 1, 3 the
            // counts agree and 2 is reported missing.
            if (x is IDictionary mx)
            {
                var my = (IDictionary)y;
                if (mx.Count != my.Count) differences.Add($"{path}: {mx.Count} vs {my.Count} entries");
                foreach (DictionaryEntry e in mx)
                {
                    if (!my.Contains(e.Key)) differences.Add($"{path}[{e.Key}]: missing");
                    else CompareValues($"{path}[{e.Key}]", typeof(object), e.Value, my[e.Key]);
                }
                return;
            }
            // Takes arrays and lists by their items in order, which leaves out a list's spare
            // capacity and internal counters. Collections that are neither IList nor IDictionary,
            // such as a HashSet, fall through to the comparison of their private fields.
            if (x is IList lx)
            {
                var ly = (IList)y;
                if (lx.Count != ly.Count)
                {
                    differences.Add($"{path}: {lx.Count} vs {ly.Count} items");
                    return;
                }
                for (int i = 0; i < lx.Count; i++) CompareValues($"{path}[{i}]", typeof(object), lx[i], ly[i]);
                return;
            }
            CompareFields(path, x, y);
        }

        /// <summary>Parts and components of the copy map to their counterparts; others to the same-id object.</summary>
        private void CompareSceneObject(string path, object x, object y)
        {
            // A reference into the first copy must be matched by exactly its counterpart, not by
            // another part that merely looks the same.
            if (_map.TryGetValue(x, out var expected))
            {
                if (!ReferenceEquals(expected, y)) differences.Add($"{path}: points elsewhere in the copy");
                return;
            }
            if (_map.ContainsKey(y) || _map.Values.Contains(x))
            {
                differences.Add($"{path}: one points into its copy, the other does not");
                return;
            }
            // A component is traced to its object. Objects outside the copies have no counterpart
            // on record, so name and id decide, which works only if both worlds gave out the same
            // ids.
            var gx = x as GameObject ?? ((Component)x).gameObject;
            var gy = y as GameObject ?? ((Component)y).gameObject;
            if (gx.name != gy.name || Id(gx) != Id(gy)) differences.Add($"{path}: scene object {gx.name} vs {gy.name}");
        }

        /// <summary>
        /// The field is found by its name, so renaming it would still compile but make this throw.
        /// </summary>
        private static int Id(GameObject go) => (int)typeof(GameObject).GetField("id", Fields)!.GetValue(go)!;

        private static string Show(object? v) => v switch
        {
            null => "null",
            float f => f.ToString("R"),
            _ => v.ToString() ?? "?",
        };
    }
}
