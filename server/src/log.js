// @ts-check
// One line per notable event on stderr (stdout carries only the listening line). Values are key=value pairs;
// callers never pass tokens, receipts or keys, and strings from clients are cut short and quoted.

/** @type {'info'|'warn'} */
let level = 'info';

// Whoever read the log may be gone (the game that started this server was killed): writing on would fail each time,
// and each failure, reported as an error, would be logged again without end. The log goes quiet instead.
let broken = false;
process.stderr.on('error', () => { broken = true; });
/** @param {string} l */
export function setLogLevel(l) { level = l === 'warn' ? 'warn' : 'info'; }

/** @param {unknown} v */
function show(v) {
  if (typeof v === 'number' || typeof v === 'boolean' || v === null || v === undefined) return String(v);
  const s = typeof v === 'string' ? v : JSON.stringify(v);
  const cut = s.length > 200 ? s.slice(0, 200) + '…' : s;
  return /[\s"=]/.test(cut) || cut === '' ? JSON.stringify(cut) : cut;
}

/**
 * @param {'info'|'warn'|'error'} lvl
 * @param {string} event
 * @param {Record<string, unknown>} [fields]
 */
export function log(lvl, event, fields = {}) {
  if (broken || (lvl === 'info' && level === 'warn')) return;
  let line = `${new Date().toISOString()} ${lvl} ${event}`;
  for (const [k, v] of Object.entries(fields)) line += ` ${k}=${show(v)}`;
  process.stderr.write(line + '\n');
}
