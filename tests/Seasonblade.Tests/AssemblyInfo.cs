// Every game resolves its static names to its own objects, so test classes run side by side (one collection per
// class, as many at once as the machine has cores); the few that share the process's console say so with their
// collection.
[assembly: Xunit.CollectionBehavior(Xunit.CollectionBehavior.CollectionPerClass)]
