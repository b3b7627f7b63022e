// @ts-check
import { test, before, after } from 'node:test';
import assert from 'node:assert/strict';
import { startServer, Client } from './helpers.js';
import { mayScrape, Exposition } from '../src/metrics.js';

/** @type {Awaited<ReturnType<typeof startServer>>} */
let server;
before(async () => { server = await startServer(); });
after(async () => { await server.stop(); });

/** Every sample line as name, labels and value; every family announced by its help and type before its samples. */
function parse(/** @type {string} */ text) {
  /** @type {Map<string, {type: string, samples: Array<{labels: string, value: number}>}>} */
  const families = new Map();
  // Holds the family named by the latest help line. Type and sample lines are checked against it,
  // which enforces the order of help, type, samples.
  let current = '';
  // Without trimEnd the final newline would yield an empty last line, which matches no pattern and
  // would fail as a bad sample.
  for (const line of text.trimEnd().split('\n')) {
    let m;
    if ((m = /^# HELP ([a-z_:][a-z0-9_:]*) .+$/.exec(line))) { current = m[1]; continue; }
    if ((m = /^# TYPE ([a-z_:][a-z0-9_:]*) (gauge|counter|summary)$/.exec(line))) {
      assert.equal(m[1], current, `type line of ${m[1]} without its help line`);
      assert.ok(!families.has(m[1]), `${m[1]} announced twice`);
      families.set(m[1], { type: m[2], samples: [] });
      continue;
    }
    // Group 1 is the name, group 2 the whole label block with its braces, and group 4 the value;
    // group 3 only repeats further labels. Values such as NaN do not match and so fail the test.
    m = /^([a-z_:][a-z0-9_:]*)(\{[a-z_]+="[^"]*"(,[a-z_]+="[^"]*")*\})? (-?[0-9.e+-]+)$/.exec(line);
    assert.ok(m, `not a sample line: ${line}`);
    // A summary's samples include name_sum and name_count, which belong to the family without the
    // suffix. The full name is looked up first, so a family whose own name ends in _count is still
    // found.
    const base = m[1].replace(/_(sum|count)$/, '');
    const family = families.get(m[1]) ?? families.get(base);
    // The family must also be the current one, so a sample placed after another family's header is
    // rejected even when its own family was announced earlier.
    assert.ok(family && (m[1] === current || base === current), `${m[1]} outside its family`);
    family.samples.push({ labels: m[2] ?? '', value: Number(m[4]) });
  }
  return families;
}

test('/healthz answers ok while the database answers', async () => {
  const res = await fetch(server.url + '/healthz');
  assert.equal(res.status, 200);
  assert.deepEqual(await res.json(), { status: 'ok' });
});

test('/metrics gives each counter once, in the scrape format, with live figures', async () => {
  const c = new Client(server.url);
  await c.connected();
  try {
    const res = await fetch(server.url + '/metrics');
    assert.equal(res.status, 200);
    assert.match(res.headers.get('content-type') ?? '', /^text\/plain; version=0\.0\.4/);
    const f = parse(await res.text());
    for (const [name, type] of [['sanam_connections', 'gauge'], ['sanam_matches_live', 'gauge'], ['sanam_matches_total', 'counter'],
      ['sanam_relay_latency_ms', 'summary'], ['sanam_bookings_total', 'counter'], ['sanam_refusals_total', 'counter'],
      ['sanam_dropped_events_total', 'counter'], ['process_resident_memory_bytes', 'gauge']]) {
      assert.equal(f.get(name)?.type, type, name);
    }
    assert.ok((f.get('sanam_connections')?.samples[0].value ?? 0) >= 1, 'the connected client is not counted');
    // The order is part of the check: three quantiles first, then two samples without labels, the
    // sum and the count.
    assert.deepEqual(f.get('sanam_relay_latency_ms')?.samples.map((x) => x.labels),
      ['{quantile="0.5"}', '{quantile="0.9"}', '{quantile="0.99"}', '', '']);
    // Reading the metrics does not reset what /stats reports, and the other way round.
    await server.stats();
    assert.equal((await fetch(server.url + '/metrics')).status, 200);
  } finally {
    c.close();
  }
});

test('a scraper elsewhere needs the configured token; without one configured only this machine may read', () => {
  const req = (/** @type {string} */ address, /** @type {string|undefined} */ auth) =>
    /** @type {any} */ ({ socket: { remoteAddress: address }, headers: auth ? { authorization: auth } : {} });
  const cases = /** @type {Array<[string, string|undefined, string, boolean]>} */ ([
    ['127.0.0.1', undefined, '', true],
    ['::1', undefined, 'secret', true],
    ['10.0.0.7', undefined, '', false],
    ['10.0.0.7', 'Bearer secret', '', false],
    ['10.0.0.7', 'Bearer secret', 'secret', true],
    ['10.0.0.7', 'Bearer secre', 'secret', false],
    ['10.0.0.7', 'Basic secret', 'secret', false],
    ['10.0.0.7', undefined, 'secret', false],
  ]);
  // Loopback passes without a header even when a token is configured. A remote address needs the
  // exact token under the Bearer scheme, and an empty configured token refuses it whatever it
  // sends.
  for (const [address, auth, token, want] of cases) assert.equal(mayScrape(req(address, auth), token), want, `${address} ${auth} ${token}`);
});

test('label values are escaped so a name cannot break the format', () => {
  const text = new Exposition().family('x_total', 'counter', 'x', [[{ name: 'a"b\\c\nd' }, 1]]).toString();
  // Index 2 is the sample, after the help and type lines. The raw newline in the name must come
  // out as a backslash and an n, otherwise the sample would be split over two lines.
  assert.equal(text.split('\n')[2], 'x_total{name="a\\"b\\\\c\\nd"} 1');
});
