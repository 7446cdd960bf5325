// The engine's static views read one current engine, so tests in this assembly run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
// A test fails when an error is logged that it did not declare.
[assembly: FailOnLoggedErrors]
