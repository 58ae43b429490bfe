// Game tests share singletons and other statics, so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
