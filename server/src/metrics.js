// @ts-check
// The health answer a load balancer asks for, and the server's counters in the text format metric scrapers read.
import crypto from 'node:crypto';

const LOOPBACK = new Set(['127.0.0.1', '::1', '::ffff:127.0.0.1']);

/** @param {string} s */
const escapeLabel = (s) => s.replace(/\\/g, '\\\\').replace(/"/g, '\\"').replace(/\n/g, '\\n');

/** Builds one exposition: each family once, with its help and type lines, then its samples. */
export class Exposition {
  constructor() {
    /** @type {string[]} */
    this.lines = [];
  }

  /**
   * @param {string} name @param {'gauge'|'counter'|'summary'} type @param {string} help
   * @param {Array<[Record<string, string>, number]> | number} samples
   */
  family(name, type, help, samples) {
    this.lines.push(`# HELP ${name} ${help}`, `# TYPE ${name} ${type}`);
    const list = typeof samples === 'number' ? [[{}, samples]] : samples;
    for (const [labels, value] of /** @type {Array<[Record<string, string>, number]>} */ (list)) this.sample(name, labels, value);
    return this;
  }

  /** @param {string} name @param {Record<string, string>} labels @param {number} value */
  sample(name, labels, value) {
    const keys = Object.keys(labels);
    const l = keys.length === 0 ? '' : `{${keys.map((k) => `${k}="${escapeLabel(labels[k])}"`).join(',')}}`;
    this.lines.push(`${name}${l} ${Number.isFinite(value) ? value : 0}`);
    return this;
  }

  toString() { return this.lines.join('\n') + '\n'; }
}

/**
 * The scrape of one process.
 * @param {{connections: number, queued: number, live: number, stats: import('./stats.js').Stats,
 *   loopDelay: import('node:perf_hooks').IntervalHistogram, startedAt: number}} o
 */
export function renderMetrics(o) {
  const { stats } = o;
  const e = new Exposition();
  e.family('sanam_connections', 'gauge', 'Connected sockets.', o.connections);
  e.family('sanam_matchmaking_queued', 'gauge', 'Players waiting to be paired.', o.queued);
  e.family('sanam_matches_live', 'gauge', 'Matches paired or running on this process.', o.live);
  e.family('sanam_matches_total', 'counter', 'Matches by what became of them since the process started.',
    Object.entries(stats.matches).map(([state, n]) => [{ state }, n]));
  const relayQuantiles = [0.5, 0.9, 0.99].map((q) => /** @type {[Record<string, string>, number]} */ ([{ quantile: String(q) }, stats.relay.quantile(q)]));
  e.family('sanam_relay_latency_ms', 'summary', 'Time the relay took for one action, from receipt to broadcast.', relayQuantiles);
  e.sample('sanam_relay_latency_ms_sum', {}, stats.relay.sum);
  e.sample('sanam_relay_latency_ms_count', {}, stats.relay.count);
  e.family('sanam_bookings_total', 'counter', 'Bookings committed (packs, purchases, rewards, match results).', stats.bookings);
  e.family('sanam_refusals_total', 'counter', 'Client events refused as invalid or not allowed.', stats.refusals);
  e.family('sanam_dropped_events_total', 'counter', 'Client events dropped by the rate limits.', stats.dropped);
  // Not reset by reading, unlike /stats, so several scrapers see the same figures.
  e.family('sanam_event_loop_delay_ms', 'gauge', 'How long events waited for the thread, since the process started.',
    [50, 99].map((p) => [{ quantile: String(p / 100) }, o.loopDelay.percentile(p) / 1e6]));
  const mem = process.memoryUsage();
  e.family('process_resident_memory_bytes', 'gauge', 'Resident memory.', mem.rss);
  e.family('process_heap_used_bytes', 'gauge', 'JavaScript heap in use.', mem.heapUsed);
  e.family('process_start_time_seconds', 'gauge', 'Start of the process, seconds since the epoch.', Math.floor(o.startedAt / 1000));
  return e.toString();
}

/**
 * Whether a request may read the metrics: from this machine always; from elsewhere only with the configured bearer
 * token (none configured: never), compared in constant time.
 * @param {import('node:http').IncomingMessage} req @param {string} token
 */
export function mayScrape(req, token) {
  if (LOOPBACK.has(req.socket.remoteAddress ?? '')) return true;
  if (!token) return false;
  const header = req.headers.authorization ?? '';
  const m = /^Bearer (.+)$/.exec(header);
  if (!m) return false;
  const given = crypto.createHash('sha256').update(m[1]).digest();
  const want = crypto.createHash('sha256').update(token).digest();
  return crypto.timingSafeEqual(given, want);
}
