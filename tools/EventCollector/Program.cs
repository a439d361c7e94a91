/*
 * Runs the collector and passes its result on as the process exit code.
 */
using Tilewright.EventCollector;

return await CollectorProgram.RunAsync(args);
