// The game's managers keep a static instance each and notify through static events: game tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
