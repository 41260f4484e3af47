// The engine host, the preferences facade and the SDK's facades are process-wide, as in the game itself,
// so the tests of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
