using Xunit;

// Classes without a collection share the default one and run one after another: they drive the engine and
// the game in this process, whose state is process-wide. Classes that only start processes name a collection
// of their own and run beside it; so do those that open windows, each on a display of its own (TestDisplay).
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]
