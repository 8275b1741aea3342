/*
 * Runs random adds and releases against ObjectTable and a dictionary side by side, and fails at
 * the first step where the two disagree on an id or on how many objects are held. GetOrAdd gives
 * the id, AddUserdata and ReleaseUserdata count the holds on it, and both sides drop an object
 * when its last hold goes.
 */
using Moonshell.Lua.Binding;

namespace Moonshell.Lua.Tests.Binding;

public class ObjectTableTests
{
    // Random holds and releases over a few thousand objects, checked against a plain dictionary: every held
    // object keeps its one id through the table's growth and through the moves that removals make.
    [Fact]
    public void Objects_keep_their_ids_through_growth_and_removals_in_any_order()
    {
        var table = new ObjectTable();
        var objects = Enumerable.Range(0, 3000).Select(i => new object()).ToArray();
        var held = new Dictionary<object, (int Id, int Userdata)>(ReferenceEqualityComparer.Instance);
        var random = new Random(7);
        for (int round = 0; round < 2; round++)
        {
            for (int step = 0; step < 40_000; step++)
            {
                var obj = objects[random.Next(objects.Length)];
                // Next(3) gives 0, 1 or 2, so two steps in three add a hold and the rest release
                // one.
                if (random.Next(3) > 0)
                {
                    int id = table.GetOrAdd(obj);
                    table.AddUserdata(id);
                    var was = held.GetValueOrDefault(obj);
                    // An object not held yields the default tuple, so Id 0 means "not held" here
                    // and any new id is accepted.
                    Assert.True(was.Id == 0 || was.Id == id, $"a held object changed its id at step {step}");
                    held[obj] = (id, was.Userdata + 1);
                }
                else if (held.TryGetValue(obj, out var entry))
                {
                    table.ReleaseUserdata(entry.Id);
                    if (entry.Userdata == 1)
                        held.Remove(obj);
                    else
                        held[obj] = (entry.Id, entry.Userdata - 1);
                }
                Assert.Equal(held.Count, table.Count);
            }
            foreach (var (obj, entry) in held)
            {
                // No AddUserdata follows: the object is already held, so this lookup must not
                // change the count checked below.
                Assert.Equal(entry.Id, table.GetOrAdd(obj));
                Assert.Same(obj, table.Get(entry.Id));
            }
            Assert.Equal(held.Count, table.Count);
            table.Clear();
            held.Clear();
            Assert.Null(table.Get(1));
        }
    }
}
