// Long collections start first, beside the short ones, instead of whenever the order reaches them.
[assembly: TestCollectionOrderer(LongFirstOrderer.Name, LongFirstOrderer.Assembly)]
