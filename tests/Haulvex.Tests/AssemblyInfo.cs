// The engine keeps one current scene, clock and input state, so game tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
[assembly: Haulvex.Tests.FailOnLoggedErrors]
