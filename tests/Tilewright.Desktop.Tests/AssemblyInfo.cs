// Test classes run side by side; each window run takes a display of its own (see TestDisplays).
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
