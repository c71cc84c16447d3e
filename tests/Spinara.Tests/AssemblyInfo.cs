// Each test's host and game session are its own and the current host belongs to the flow that made it current,
// so test classes run side by side; what the process shares runs alone in the "process-wide" collection.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
