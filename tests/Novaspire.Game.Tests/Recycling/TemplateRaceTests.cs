using System.Reflection;
using Novaspire.Engine;
using Novaspire.Game.Scenes;

namespace Novaspire.Game.Tests.Recycling;

/// <summary>Runs alone: it empties the scene content's made-at-first-use template fields, which every other test
/// reads.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TemplateFieldsCollection
{
    public const string Name = "template fields";
}

[Collection(TemplateFieldsCollection.Name)]
public class TemplateRaceTests
{
    private const BindingFlags S = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static bool IsTemplateType(Type t) => t == typeof(ObjectTemplate) || t == typeof(ObjectTemplate[]);

    /// <summary>
    /// The score server verifies replays on several threads, each in its own world. Threads that ask for a template
    /// not made yet at the same moment must all get one and the same (a world reserves spares under the template it
    /// later instantiates). Every made-at-first-use template field (a private static one) is emptied, then eight
    /// threads released together read every public template; repeated, since a race shows only now and then.
    /// </summary>
    [Fact]
    public void Threads_asking_at_once_for_a_template_not_made_yet_all_get_the_same_one()
    {
        var getters = new List<(string name, Func<object> get)>();
        var lazyFields = new List<FieldInfo>();
        var lazyArrays = new List<ObjectTemplate?[]>();
        foreach (var type in typeof(GameScene).Assembly.GetTypes())
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var p in type.GetProperties(S))
                if (p.GetMethod is { IsPublic: true } g && p.GetIndexParameters().Length == 0 && IsTemplateType(p.PropertyType))
                    getters.Add((type.Name + "." + p.Name, g.CreateDelegate<Func<object>>()));
            foreach (var f in type.GetFields(S))
            {
                if (f.IsPublic || !IsTemplateType(f.FieldType)) continue;
                if (!f.IsInitOnly) lazyFields.Add(f);
                else if (f.FieldType == typeof(ObjectTemplate[])) lazyArrays.Add((ObjectTemplate?[])f.GetValue(null)!);
            }
        }
        Assert.True(getters.Count > 30, $"found only {getters.Count} template properties");
        Assert.True(lazyFields.Count > 30, $"found only {lazyFields.Count} template fields");

        // Put back what the rest of the run has been using.
        var savedFields = lazyFields.Select(f => f.GetValue(null)).ToArray();
        var savedArrays = lazyArrays.Select(a => (ObjectTemplate?[])a.Clone()).ToArray();
        const int threads = 8, rounds = 30;
        var races = new List<string>();
        try
        {
            for (int round = 0; round < rounds && races.Count == 0; round++)
            {
                foreach (var f in lazyFields) f.SetValue(null, null);
                foreach (var a in lazyArrays) Array.Clear(a);
                var seen = new object[threads][];
                using var start = new Barrier(threads);
                var workers = new Thread[threads];
                for (int t = 0; t < threads; t++)
                {
                    int me = t;
                    workers[t] = new Thread(() =>
                    {
                        var got = new object[getters.Count];
                        start.SignalAndWait();
                        for (int k = 0; k < getters.Count; k++) got[k] = getters[k].get();
                        seen[me] = got;
                    });
                    workers[t].Start();
                }
                foreach (var w in workers) w.Join();
                for (int k = 0; k < getters.Count; k++)
                {
                    var kept = getters[k].get();
                    for (int t = 0; t < threads; t++)
                        if (!ReferenceEquals(seen[t][k], kept))
                        {
                            races.Add($"round {round}: {getters[k].name}");
                            break;
                        }
                }
            }
        }
        finally
        {
            for (int i = 0; i < lazyFields.Count; i++) lazyFields[i].SetValue(null, savedFields[i]);
            for (int i = 0; i < lazyArrays.Count; i++) Array.Copy(savedArrays[i], lazyArrays[i], lazyArrays[i].Length);
        }
        Assert.True(races.Count == 0, "a thread kept a template another thread replaced: " + string.Join(", ", races));
    }
}
