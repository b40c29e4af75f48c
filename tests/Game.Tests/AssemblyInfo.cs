// Engine statics are shared: tests run one at a time, each from Runtime.Reset().
[assembly: CollectionBehavior(DisableTestParallelization = true)]
