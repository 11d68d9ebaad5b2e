// The game's event channels are process-wide statics: tests that raise them must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
