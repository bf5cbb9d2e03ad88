// The window library has one window and one GL context per process: these tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
