// The player keeps its managers in static fields, and a fuzz run measures one entry point at a
// time: the targets run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
