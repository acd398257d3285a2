// Scripts read the content rows; models and scenes are loaded by the host alone.
[assembly: Vantorel.ScriptDataRows(typeof(Vantorel.DataRowSchema), Hidden = new[] { typeof(Vantorel.DRModel), typeof(Vantorel.DRScene) })]
