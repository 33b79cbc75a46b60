/*
 * Flushes two values to the store at the path in args[0], then sets a third and kills its own
 * process without another flush.
 */
using System.Diagnostics;
using Microsoft.Extensions.Logging.Abstractions;
using Varnelle.Engine.Storage;

var store = new KeyValueStore(args[0], NullLogger.Instance);
store.SetString("LOGINKEY", "kept");
store.SetInt("APPCOUNTER_KEY", 5);
store.Flush();
store.SetString("unflushed", "lost");
Process.GetCurrentProcess().Kill();
