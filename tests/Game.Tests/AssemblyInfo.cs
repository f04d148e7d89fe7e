using Xunit;

// The engine keeps one current runtime in a static, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
